namespace TwinThrottle.CarGame.Match;

/// <summary>The texts of whole numbers from 0 to 999, made once, so that screens showing figures allocate nothing.</summary>
internal static class NumberTexts
{
    internal const int Largest = 999;
    private static readonly string[] s_texts = Make();

    /// <summary>The number's text; "999+" above, "0" below nothing.</summary>
    public static string Of(int value) => value <= 0 ? s_texts[0] : value > Largest ? "999+" : s_texts[value];

    /// <summary>The nearest whole number's text.</summary>
    public static string Of(float value) => float.IsFinite(value) ? Of((int)MathF.Round(value)) : s_texts[0];

    private static string[] Make()
    {
        var texts = new string[Largest + 1];
        for (int i = 0; i <= Largest; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
