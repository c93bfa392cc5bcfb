/*
 * Supplies two built-in pools of display names, one mixing Latin, Chinese, Japanese and Korean
 * entries and one holding only unaccented Latin letters and digits. Both builders are private, so
 * code outside this partial class cannot reach them directly. Each call allocates and fills a new
 * array, so a caller that changes its copy leaves later calls unaffected, and one that needs the
 * names repeatedly avoids the cost by holding on to the result. Neither builder filters, sorts or
 * removes repeats: the order and the length are exactly those of the literals, so inserting or
 * removing an entry shifts the index of those after it.
 */
namespace Merivane.Game.Tooling;

public static partial class RandomAINameManager
{
    // Kept exactly as the lists were made, duplicates and all.
    static string[] BuildNames() => new[]
    {
        "Aiden", "Alex", "Amelia", "Aaron", "Abby", "Adam", "Adrian", "Alice", "Amber", "Andre", "Angela", "Anna",
        "Archie", "Ava", "Bella", "Ben", "Bianca", "Blake", "Brooke", "Caleb", "Carla", "Chloe", "Chris", "Clara", "Cody",
        "Daisy", "Daniel", "Dario", "Diana", "Dylan", "Eden", "Elena", "Eli", "Ella", "Emma", "Eric", "Ethan", "Eva",
        "Felix", "Fiona", "Finn", "Freya", "Gabe", "Gemma", "Grace", "Hana", "Harper", "Hazel", "Henry", "Holly", "Hugo",
        "Ian", "Isla", "Ivy", "Jack", "Jade", "Jake", "James", "Jasmine", "Jonas", "Josie", "Julia", "Kai", "Karen",
        "Kate", "Leah", "Leo", "Liam", "Lily", "Lucas", "Lucy", "Luna", "Maddie", "Maria", "Mason", "Maya", "Mia", "Milo",
        "Molly", "Nadia", "Nate", "Nina", "Noah", "Nora", "Oliver", "Olivia", "Oscar", "Paige", "Pablo", "Quinn", "Rosa",
        "Ruby", "Ryan", "Sam", "Sara", "Sofia", "Stella", "Theo", "Tom", "Uma", "Victor", "Violet", "Will", "Zara", "Zoe",
        "Alex", "Mia", "伟", "芳", "娜", "秀英", "敏", "静", "丽", "强", "磊", "洋", "艳", "勇", "军", "杰", "娟", "涛", "明", "超", "秀兰",
        "霞", "平", "刚", "桂英", "晨", "雨桐", "子涵", "浩然", "梓萱", "欣怡", "宇轩", "思远", "佳怡", "一诺", "若曦", "さくら", "はると", "ゆい", "そうた",
        "ひな", "れん", "あおい", "ゆうと", "めい", "かいと", "陽翔", "結衣", "蓮", "葵", "湊", "凛", "大和", "美咲", "翔太", "花子", "健太", "由美", "拓海",
        "優奈", "蒼", "陽菜", "樹", "咲良", "悠真", "莉子", "지민", "서연", "민준", "하은", "도윤", "지우", "서준", "수아", "예준", "하윤", "시우", "지아",
        "주원", "서아", "건우", "윤서", "현우", "채원", "우진", "다은", "준호", "유나", "태민", "소희", "성민", "은지", "재현", "민서", "동현", "혜진",
        "xXBakerXx", "CakeBoss", "SugarRush", "Muffin99", "CupcakeQueen", "Sprinkles", "ChefPro", "FrostyTop", "Doughnut",
        "BakeMaster", "Cookie_Monstar", "PieGuy", "HoneyBun", "Caramelo", "LemonDrop", "Choco Loco", "Pudding", "Mochi",
        "Waffles", "Pancake42", "Biscuit", "Toffee", "Cinnamon", "Macaron", "Brownie", "Jellybean", "Marshmallow",
        "Gumdrop", "Tiramisu", "Eclair", "CreamPuff", "Nutmeg", "Scone", "Strudel", "Fudge", "Pretzel", "RollingPin",
        "WhiskIt", "OvenMitt", "IcingOnTop", "BakeOff", "CakeWalk", "Sweetie", "Sundae", "Bubbles", "Sparkle", "Pixel",
        "Ninja", "Rocket", "Shadow", "Panda", "Kitty ", "Yuki", "Mochi",
    };

    /// <summary>
    /// Written out separately rather than filtered from BuildNames, so an edit to one list does not
    /// reach the other. It is not a subset either: "Alfie" and "Peanut" occur only here, while
    /// "Hana", "Ninja" and "Choco Loco" occur only there. The entries here keep to a narrower form,
    /// A to Z in either case plus digits, with no spaces or underscores and at most 12 characters,
    /// as in "CupcakeQueen"; a new entry should keep to it too. "Alex" and "Emma" each appear
    /// twice, so the length exceeds the number of distinct names by two, and an even draw by index
    /// would give those two double weight.
    /// </summary>
    static string[] BuildRestrictedNames() => new[]
    {
        "Aiden", "Alex", "Amelia", "Aaron", "Abby", "Adam", "Adrian", "Alfie", "Alice", "Amber", "Andre", "Angela", "Anna",
        "Archie", "Arthur", "Ava", "Bailey", "Bella", "Ben", "Bianca", "Blake", "Bonnie", "Brooke", "Bruno", "Caleb",
        "Carla", "Charlie", "Chloe", "Chris", "Clara", "Cody", "Connor", "Daisy", "Daniel", "Dario", "Diana", "Dylan",
        "Eden", "Elena", "Eli", "Ella", "Emma", "Eric", "Ethan", "Eva", "Evie", "Felix", "Fiona", "Finn", "Florence",
        "Freya", "Gabe", "Gemma", "George", "Grace", "Harper", "Harry", "Hazel", "Henry", "Holly", "Hugo", "Ian", "Isaac",
        "Isla", "Ivy", "Jack", "Jade", "Jake", "James", "Jasmine", "Jonas", "Josie", "Julia", "Kai", "Karen", "Kate",
        "Layla", "Leah", "Leo", "Liam", "Lily", "Logan", "Lucas", "Lucy", "Luna", "Maddie", "Maria", "Mason", "Matilda",
        "Maya", "Mia", "Milo", "Molly", "Nadia", "Nate", "Nina", "Noah", "Nora", "Oliver", "Olivia", "Oscar", "Owen",
        "Paige", "Pablo", "Penny", "Poppy", "Quinn", "Reggie", "Rosa", "Rosie", "Ruby", "Ryan", "Sam", "Sara", "Scarlett",
        "Sofia", "Stella", "Teddy", "Theo", "Tom", "Toby", "Uma", "Victor", "Violet", "Will", "Willow", "Zara", "Zoe",
        "Alex", "Emma", "Whiskers", "Banana", "Sprinkles", "CakeBoss", "SugarRush", "Muffin99", "CupcakeQueen", "ChefPro",
        "FrostyTop", "Doughnut", "BakeMaster", "PieGuy", "HoneyBun", "Caramelo", "LemonDrop", "Pudding", "Mochi",
        "Waffles", "Pancake42", "Biscuit", "Toffee", "Cinnamon", "Macaron", "Brownie", "Jellybean", "Marshmallow",
        "Gumdrop", "Tiramisu", "Eclair", "CreamPuff", "Nutmeg", "Scone", "Strudel", "Fudge", "Pretzel", "RollingPin",
        "WhiskIt", "OvenMitt", "IcingOnTop", "BakeOff", "CakeWalk", "Sweetie", "Sundae", "Bubbles", "Sparkle", "Pixel",
        "Rocket", "Panda", "Kitty", "Peanut", "Pickles", "Noodle", "Buttons", "Cupcake", "Pumpkin", "Sugarplum", "Cherry",
        "Peaches", "Coco", "Snowball", "Jelly", "Bagel", "Nacho", "Taco", "Pepper", "Ginger", "Maple", "Hazelnut",
        "Walnut", "Almond", "Custard", "Meringue", "Ganache", "Praline", "Truffle", "Blondie", "Crumpet", "Dumpling",
        "Kiwi", "Mango", "Papaya", "Plum", "Berry", "Blueberry", "Raspberry", "Strawberry", "Lollipop", "Candy", "Toast",
        "Butterscotch", "Popcorn", "Churro", "Cannoli", "Baklava", "Croissant", "Brioche", "Pavlova", "Shortcake",
        "Cheesecake", "Muffin", "Donut", "Frosting", "Glaze", "Icing", "Batter", "Dough", "Crumbs", "Tart", "Trifle",
        "Sorbet", "Gelato", "Smoothie", "Milkshake", "Latte", "Mocha", "Espresso", "Cocoa", "Waffle", "Crepe", "Pancake",
        "Syrup", "Honey", "Jam", "Marmalade", "Treacle", "Fondant", "Marzipan", "Nougat", "Licorice", "Bonbon", "Caramel",
        "Sherbet", "Parfait", "Souffle", "Flan", "Mousse", "Bramble", "Bumble", "Sprout", "Pebble", "Doodle",
    };
}
