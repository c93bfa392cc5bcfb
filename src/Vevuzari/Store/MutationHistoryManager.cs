using System.Globalization;
using System.Text.Json;
using Merivane.Engine;
using VTCore.Debugging;

namespace VTMarket;

/// <summary>
/// The in-house store's transaction journal. No balance is kept as a number: every change of a currency or of an
/// item quantity is one entry in the preference store, and a balance is the sum of its key's entries. Consecutive
/// gains of one currency in a run merge into one entry, which keeps the journal short for repeated small earnings.
/// Amounts and sums are 64-bit; the stored entry is the plain-record JSON of <see cref="Mutation"/>.
/// </summary>
public class MutationHistoryManager
{
    public enum ObjectType
    {
        BANK = 0,
        INVENTORY = 1,
    }

    /// <summary>One journal entry.</summary>
    [Serializable]
    public class Mutation
    {
        public int mutationIndex;
        public long amount;
        public string? type;
        public string? description;
        public ObjectType objectType;
        public string? objectKey;
    }

    public const string TRANSACTION_ID_KEY = "transhist_transaction_id";
    public const string LAST_TRANSACTION_ID_KEY = "last_transhist_transaction_id";
    public const string TRANSACTION_KEY_PREFIX = "transhist_transaction_";
    public const string MUTATION_TYPE_TRANSACTION = "transaction";
    public const string NO_DESCRIPTION = "none";

    /// <summary>A merged entry's description stops growing here; its amount still merges.</summary>
    public const int MAX_DESCRIPTION_LENGTH = 256;

    const int Channel = (int)SharedSystems.Systems.MUTATION_HISTORY;

    readonly Dictionary<string, List<Mutation>> m_bankMutationTree = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Mutation>> m_inventoryMutationTree = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> m_bankMutationValue = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> m_inventoryMutationValue = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> m_bankCapTree = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> m_inventoryCapTree = new(StringComparer.Ordinal);
    Mutation? m_lastMutation;
    bool m_lastMutationIsValid;
    int m_currentMutationIndex = 1;
    int m_lastMutationIndexSent;
    int m_positiveMutationCount;

    /// <summary>The index the next new entry takes.</summary>
    public int CurrentMutationIndex => m_currentMutationIndex;

    /// <summary>The highest cleared index.</summary>
    public int LastMutationIndexSent => m_lastMutationIndexSent;

    /// <summary>The last entry created or merged in this run; null at the start of every run.</summary>
    public Mutation? LastMutation => m_lastMutationIsValid ? m_lastMutation : null;

    /// <summary>Entries created in this run.</summary>
    public int PositiveMutationCount => m_positiveMutationCount;

    public static string EntryKey(int index) => TRANSACTION_KEY_PREFIX + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Loads the entries between the highest cleared index and the next index from the preference store. Missing
    /// indices and entries without a type are skipped; an entry that cannot be read is logged by key, skipped and
    /// left where it is.
    /// </summary>
    public void Initialise()
    {
        m_currentMutationIndex = Preferences.GetInt(TRANSACTION_ID_KEY, 1);
        m_lastMutationIndexSent = Preferences.GetInt(LAST_TRANSACTION_ID_KEY, 0);
        m_bankMutationTree.Clear();
        m_inventoryMutationTree.Clear();
        m_bankMutationValue.Clear();
        m_inventoryMutationValue.Clear();
        m_lastMutation = null;
        m_lastMutationIsValid = false;

        for (int index = m_lastMutationIndexSent + 1; index < m_currentMutationIndex; index++)
        {
            string key = EntryKey(index);
            if (!Preferences.HasKey(key)) continue;
            var mutation = TryParse(Preferences.GetString(key, ""), index, out string? problem);
            if (mutation == null)
            {
                Debugger.Error("Journal entry " + key + " cannot be read (" + problem + "); skipped and kept");
                continue;
            }
            if (string.IsNullOrEmpty(mutation.type)) continue;
            Append(mutation);
        }
    }

    /// <summary>False, writing nothing, for a zero amount.</summary>
    public bool DoBankTransaction(string currencyId, long amount, string? description)
    {
        if (amount == 0) return false;
        return AddMutation(ObjectType.BANK, MUTATION_TYPE_TRANSACTION, currencyId, amount, description);
    }

    /// <summary>False, writing nothing, for a zero amount.</summary>
    public bool DoInventoryTransaction(string inventoryCode, long amount)
    {
        if (amount == 0) return false;
        return AddMutation(ObjectType.INVENTORY, MUTATION_TYPE_TRANSACTION, inventoryCode, amount, null);
    }

    /// <summary>
    /// Writes one change: merged into the run's last entry when it is a gain of the same currency and type as that
    /// bank entry, else as a new entry. A bank change raises <see cref="MarketEvents.CurrencyUpdated"/>.
    /// </summary>
    public bool AddMutation(ObjectType objectType, string mutationType, string objectKey, long amount, string? description)
    {
        ArgumentNullException.ThrowIfNull(objectKey);
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            amount = LimitToCap(objectType, objectKey, amount);
            if (amount == 0) return false;
        }

        var last = m_lastMutationIsValid ? m_lastMutation : null;
        if (objectType == ObjectType.BANK && amount >= 0 && last != null && last.objectType == ObjectType.BANK
            && string.Equals(last.objectKey, objectKey, StringComparison.Ordinal)
            && string.Equals(last.type, mutationType, StringComparison.Ordinal))
        {
            last.amount += amount;
            last.description = MergeDescription(last.description, description ?? NO_DESCRIPTION);
            Write(last);
        }
        else
        {
            var mutation = new Mutation
            {
                mutationIndex = m_currentMutationIndex,
                amount = amount,
                type = mutationType,
                description = objectType == ObjectType.BANK ? description ?? NO_DESCRIPTION : null,
                objectType = objectType,
                objectKey = objectKey,
            };
            Debugger.Log("Added mutation:" + mutation.mutationIndex + " objectKey:" + objectKey + " amount:" + amount, Channel, Debugger.Colour.WHITE);
            Append(mutation);
            Write(mutation);
            m_currentMutationIndex++;
            Preferences.SetInt(TRANSACTION_ID_KEY, m_currentMutationIndex);
            m_lastMutation = mutation;
            m_lastMutationIsValid = true;
            m_positiveMutationCount++;
        }

        if (objectType == ObjectType.BANK)
        {
            CalculateBankMutation(objectKey);
            MarketEvents.SendEventCurrencyUpdate();
        }
        else CalculateInventoryMutation(objectKey);
        return true;
    }

    /// <summary>The cached sum of the currency's entries, computed on first use; 0 without entries.</summary>
    public long GetBankMutation(string currencyId) =>
        m_bankMutationValue.TryGetValue(currencyId, out long sum) ? sum : CalculateBankMutation(currencyId);

    /// <summary>The cached sum of the item's entries, computed on first use; 0 without entries.</summary>
    public long GetInventoryMutation(string inventoryCode) =>
        m_inventoryMutationValue.TryGetValue(inventoryCode, out long sum) ? sum : CalculateInventoryMutation(inventoryCode);

    public long CalculateBankMutation(string currencyId) => m_bankMutationValue[currencyId] = Sum(m_bankMutationTree, currencyId);

    public long CalculateInventoryMutation(string inventoryCode) =>
        m_inventoryMutationValue[inventoryCode] = Sum(m_inventoryMutationTree, inventoryCode);

    /// <summary>The sum of the item's entries, walked afresh on every call.</summary>
    public long GetInventoryItemBalance(string code) => code == null ? 0 : Sum(m_inventoryMutationTree, code);

    /// <summary>The key's entries in index order (empty without any).</summary>
    public IReadOnlyList<Mutation> GetMutations(string objectKey, ObjectType objectType) =>
        Tree(objectType).TryGetValue(objectKey, out var list) ? list : Array.Empty<Mutation>();

    /// <summary>The key's cap; 0 when none is set.</summary>
    public int GetMutationCap(string objectKey, ObjectType objectType) =>
        Caps(objectType).TryGetValue(objectKey, out int cap) ? cap : 0;

    /// <summary>Sets the most the key's sum may reach through gains made without an internet connection; 0 or less removes it.</summary>
    public void SetMutationCap(string objectKey, ObjectType objectType, int newCap)
    {
        if (newCap > 0) Caps(objectType)[objectKey] = newCap;
        else Caps(objectType).Remove(objectKey);
    }

    /// <summary>
    /// Marks every entry up to <paramref name="untilMutationIndex"/> as cleared: they are removed from the journal and
    /// from the preference store, and the sums are recomputed.
    /// </summary>
    public void ClearQueue(int untilMutationIndex)
    {
        m_lastMutationIndexSent = untilMutationIndex;
        Preferences.SetInt(LAST_TRANSACTION_ID_KEY, untilMutationIndex);
        foreach (var kind in new[] { ObjectType.BANK, ObjectType.INVENTORY })
        {
            var tree = Tree(kind);
            foreach (var (key, list) in tree)
            {
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i].mutationIndex > untilMutationIndex) continue;
                    Preferences.DeleteKey(EntryKey(list[i].mutationIndex));
                    list.RemoveAt(i);
                }
                if (kind == ObjectType.BANK) CalculateBankMutation(key);
                else CalculateInventoryMutation(key);
            }
        }
        if (m_lastMutation != null && m_lastMutation.mutationIndex <= untilMutationIndex)
        {
            m_lastMutation = null;
            m_lastMutationIsValid = false;
        }
    }

    /// <summary>Makes <paramref name="mutation"/> the run's last entry, the one the next gain may merge into.</summary>
    public void SetLastMutation(Mutation? mutation)
    {
        m_lastMutation = mutation;
        m_lastMutationIsValid = mutation != null;
    }

    /// <summary>
    /// An entry from its stored text; null, with the reason, when the text is not an entry object, a member has the
    /// wrong kind of value, or its index is not the one of its key.
    /// </summary>
    public static Mutation? TryParse(string text, int expectedIndex, out string? problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not an object";
                return null;
            }
            var mutation = new Mutation();
            foreach (var member in root.EnumerateObject())
            {
                var value = member.Value;
                switch (member.Name)
                {
                    case nameof(Mutation.mutationIndex):
                        mutation.mutationIndex = value.GetInt32();
                        break;
                    case nameof(Mutation.amount):
                        mutation.amount = value.GetInt64();
                        break;
                    case nameof(Mutation.type):
                        mutation.type = NullableText(value);
                        break;
                    case nameof(Mutation.description):
                        mutation.description = NullableText(value);
                        break;
                    case nameof(Mutation.objectType):
                        int kind = value.GetInt32();
                        if (kind is not ((int)ObjectType.BANK or (int)ObjectType.INVENTORY))
                        {
                            problem = "unknown object type " + kind;
                            return null;
                        }
                        mutation.objectType = (ObjectType)kind;
                        break;
                    case nameof(Mutation.objectKey):
                        mutation.objectKey = NullableText(value);
                        break;
                }
            }
            if (mutation.mutationIndex != expectedIndex)
            {
                problem = "index " + mutation.mutationIndex + " under key " + expectedIndex;
                return null;
            }
            if (mutation.objectKey == null && !string.IsNullOrEmpty(mutation.type))
            {
                problem = "no object key";
                return null;
            }
            return mutation;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem = e.Message;
            return null;
        }
    }

    static string? NullableText(JsonElement value) => value.ValueKind == JsonValueKind.Null ? null : value.GetString();

    static string MergeDescription(string? old, string next)
    {
        old ??= NO_DESCRIPTION;
        if (old.Length >= MAX_DESCRIPTION_LENGTH) return old;
        string merged = old + ";" + next;
        return merged.Length <= MAX_DESCRIPTION_LENGTH ? merged : merged[..MAX_DESCRIPTION_LENGTH];
    }

    // Offline, a gain may take the key's sum up to its cap and no further; spends always go through.
    long LimitToCap(ObjectType objectType, string objectKey, long amount)
    {
        long sum = objectType == ObjectType.BANK ? CalculateBankMutation(objectKey) : CalculateInventoryMutation(objectKey);
        int cap = GetMutationCap(objectKey, objectType);
        if (cap <= 0 || amount <= 0) return amount;
        return Math.Max(0, Math.Min(amount, cap - sum));
    }

    void Append(Mutation mutation)
    {
        var tree = Tree(mutation.objectType);
        if (!tree.TryGetValue(mutation.objectKey!, out var list)) tree[mutation.objectKey!] = list = new List<Mutation>();
        list.Add(mutation);
        if (mutation.objectType == ObjectType.BANK) m_bankMutationValue.Remove(mutation.objectKey!);
        else m_inventoryMutationValue.Remove(mutation.objectKey!);
    }

    static void Write(Mutation mutation) => Preferences.SetString(EntryKey(mutation.mutationIndex), Json.ToJson(mutation));

    Dictionary<string, List<Mutation>> Tree(ObjectType objectType) =>
        objectType == ObjectType.BANK ? m_bankMutationTree : m_inventoryMutationTree;

    Dictionary<string, int> Caps(ObjectType objectType) => objectType == ObjectType.BANK ? m_bankCapTree : m_inventoryCapTree;

    static long Sum(Dictionary<string, List<Mutation>> tree, string key)
    {
        if (!tree.TryGetValue(key, out var list)) return 0;
        long sum = 0;
        foreach (var mutation in list) sum += mutation.amount;
        return sum;
    }
}
