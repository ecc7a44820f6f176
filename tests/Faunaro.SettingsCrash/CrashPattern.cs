using Faunaro.Engine.Settings;

namespace Faunaro.SettingsCrash;

/// <summary>The keys one generation writes; the crash test links this file to check them.</summary>
public static class CrashPattern
{
    public const string GenerationKey = "generation";
    public const int KeysPerKind = 40;

    public static void Fill(ISettingsStore store, int generation)
    {
        for (int i = 0; i < KeysPerKind; i++)
        {
            store.SetInt("int." + i, IntFor(generation, i));
            store.SetFloat("float." + i, FloatFor(generation, i));
            store.SetString("text." + i, TextFor(generation, i));
        }
        store.SetInt(GenerationKey, generation);
    }

    /// <summary>The first key that does not hold what <paramref name="generation"/> wrote, or null.</summary>
    public static string? FirstMismatch(ISettingsStore store, int generation)
    {
        for (int i = 0; i < KeysPerKind; i++)
        {
            if (store.GetInt("int." + i) != IntFor(generation, i)) return "int." + i;
            if (BitConverter.SingleToInt32Bits(store.GetFloat("float." + i)) != BitConverter.SingleToInt32Bits(FloatFor(generation, i))) return "float." + i;
            if (store.GetString("text." + i) != TextFor(generation, i)) return "text." + i;
        }
        return null;
    }

    private static int IntFor(int generation, int i) => generation * 1000 + i;

    private static float FloatFor(int generation, int i) => generation / 3f + i * 0.1f;

    // About 2 KB per text, so a save is large enough for kills to land in the middle of one.
    private static string TextFor(int generation, int i) =>
        $"{generation}:{i}:" + string.Concat(Enumerable.Repeat("Çağrı ğüşıöç İĞÜŞÖÇ ", 60));
}
