using System.Globalization;

namespace Faunaro.Platform;

/// <summary>
/// How much of an answer is read and logged: the byte limits of the settings of the build (their
/// defaults when a runtime has no settings), and the short form in which an answer enters the log.
/// </summary>
public static class AnswerLimits
{
    /// <summary>Characters of an answer that a log line keeps.</summary>
    public const int LoggedCharacters = 160;

    private static BuildSettings? _defaults;

    /// <summary>A limit of the runtime's settings of the build (e.g. <c>s => s.StatsAnswerMaxBytes</c>), or its default.</summary>
    public static int Of(Faunaro.Engine.Core.GameRuntime runtime, Func<BuildSettings, int> limit) =>
        limit(runtime.Services.Find<BuildSettings>() ?? (_defaults ??= BuildSettings.Defaults()));

    /// <summary>The answer as it is logged: whole when short, else its first characters and its length.</summary>
    public static string Logged(string answer)
    {
        if (answer.Length <= LoggedCharacters) return answer;
        var kept = char.IsHighSurrogate(answer[LoggedCharacters - 1]) ? LoggedCharacters - 1 : LoggedCharacters;
        return string.Concat(answer.AsSpan(0, kept), "… (", answer.Length.ToString(CultureInfo.InvariantCulture), " characters)");
    }
}
