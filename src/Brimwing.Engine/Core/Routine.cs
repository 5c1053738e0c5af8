using System.Collections;

namespace Brimwing.Engine.Core;

/// <summary>A running routine; <see cref="IsDone"/> turns true when it finishes or is stopped.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal double ResumeGameTime;
    internal double ResumeRealtime;
    internal long ResumeFrame;
    public bool IsDone { get; internal set; }
    public void Stop() => IsDone = true;
}
