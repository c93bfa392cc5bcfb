namespace Merivane.Game.Content.Decor;

/// <summary>The shapes sprinkle pieces come in.</summary>
public enum SprinkleShape { Rod, Star, Heart, Ball, Disc, Flake }

/// <summary>The kinds of toppings, each modelled and drawn in its own way.</summary>
public enum ToppingShape { Cherry, Macaron, Candle, Strawberry, Blueberry, Cookie, Flower, Chocolate }

/// <summary>The tin shapes.</summary>
public enum TrayShape { Round, Square, Heart, Ring }

/// <summary>The outlines a dough template asks the dough to fill.</summary>
public enum TemplateShape { Round, Heart, Swirl, Square }
