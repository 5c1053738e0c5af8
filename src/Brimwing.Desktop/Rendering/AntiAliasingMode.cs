namespace Brimwing.Desktop.Rendering;

/// <summary>How the 3D view's edges are smoothed.</summary>
public enum AntiAliasingMode { None, Multisample, Fxaa }
