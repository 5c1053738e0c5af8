/*
 * Lists the kinds Light.Type can take; Directional is the zero value.
 */
namespace Brimwing.Engine.Rendering;

public enum LightType { Directional, Spot, Point }
