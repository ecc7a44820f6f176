namespace Faunaro.Tests.Ads;

/// <summary>Answers <see cref="Next(int)"/> from a script and records the bounds it was asked for.</summary>
internal sealed class ScriptedRandom(params int[] answers) : Random
{
    private int _next;

    public List<int> Bounds { get; } = new();

    public override int Next(int maxValue)
    {
        Bounds.Add(maxValue);
        return answers[_next++ % answers.Length];
    }
}
