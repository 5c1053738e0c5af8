namespace Brimwing.Engine.UI;

/// <summary>Shapes an <see cref="Image"/> without a picture draws; a triangle points up (canvas +y) before its rotation.</summary>
public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring, Triangle }
