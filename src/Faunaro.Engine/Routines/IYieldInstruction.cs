namespace Faunaro.Engine.Routines;

/// <summary>
/// Something a routine can yield and wait on. The runner asks <see cref="KeepWaiting"/> once per
/// frame, on the frame thread, after completed web requests have been handed back.
/// </summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
