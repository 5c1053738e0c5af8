namespace Brimwing.Game.Records;

/// <summary>
/// The version of the simulation: raised by one with every change that alters any flight trace (the flight model,
/// the physics step, the math they use, the race and crash logic). A replay, a ghost or an uploaded run flies the same
/// only on the version it was recorded with, so readers compare this number before they compare a single step.
/// </summary>
/// <remarks>
/// 1: the simulation of replay format 1 (every file written before the version was stored).
/// 2: every sine, arctangent, exponential and the like through DetMath instead of the platform's C library, and
///    no multiply-add fused only where the processor can: the same flight on every platform.
/// 3: self-levelling yaws about world up (the tilt holds in a yaw); the realistic model mixes four motors with air
///    mode and flies with inflow, rotor drag on the square root of thrust, propwash that needs thrust, a pack that runs
///    out and a motor idle; actual rates clamp max − centre at 0.
/// </remarks>
public static class SimulationVersion
{
    public const int Current = 3;
}
