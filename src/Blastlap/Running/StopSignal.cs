using System.Runtime.InteropServices;

namespace Blastlap.App.Running;

/// <summary>
/// Ctrl+C and SIGTERM ask the game to stop at the end of the frame, so it saves and closes the
/// window; a second Ctrl+C ends the process at once.
/// </summary>
public sealed class StopSignal : IDisposable
{
    // No spinning before the sleep: the headless loop waits most of every frame here, and spinning
    // (yielding the core over and over) cost more than the frame's work.
    private readonly ManualResetEventSlim raised = new(false, spinCount: 0);
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly Action? onRaise;

    private StopSignal(Action? onRaise)
    {
        this.onRaise = onRaise;
    }

    public bool IsRaised => raised.IsSet;

    /// <summary>Listens for the process's stop signals; <paramref name="onRaise"/> runs on the signal's thread.</summary>
    public static StopSignal Listen(Action? onRaise = null)
    {
        var signal = new StopSignal(onRaise);
        signal.registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, signal.Handle));
        signal.registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal.Handle));
        return signal;
    }

    /// <summary>A signal raised by hand (tests, or code that wants the loop to end).</summary>
    public static StopSignal Manual() => new(null);

    public void Raise()
    {
        raised.Set();
        onRaise?.Invoke();
    }

    /// <summary>Waits up to <paramref name="timeout"/>, returning early when the signal is raised.</summary>
    public bool Wait(TimeSpan timeout) => raised.Wait(timeout);

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        registrations.Clear();
        raised.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        if (raised.IsSet)
        {
            return;
        }

        context.Cancel = true;
        Raise();
    }
}
