namespace Faunaro.Engine.Routines;

/// <summary>Yield to resume after the frame has been drawn (a screen grab then sees the finished frame).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
