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
/// </remarks>
public static class SimulationVersion
{
    public const int Current = 2;
}
