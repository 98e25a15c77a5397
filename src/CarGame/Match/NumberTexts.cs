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

    /// <summary>The largest number with tenths made ahead.</summary>
    internal const float LargestTenths = 999.9f;

    /// <summary>The number's text to a tenth ("12.3"), made once for 0.0 to 999.9 (the first use makes them all); "999.9+" above.</summary>
    public static string Tenths(float value)
    {
        if (!float.IsFinite(value) || value <= 0) return Tenth.Texts[0];
        int tenths = (int)MathF.Round(value * 10);
        return tenths >= Tenth.Texts.Length ? "999.9+" : Tenth.Texts[tenths];
    }

    /// <summary>The texts with tenths, made when first asked for (as a match loads), not with the whole numbers'.</summary>
    private static class Tenth
    {
        internal static readonly string[] Texts = MakeTenths();

        private static string[] MakeTenths()
        {
            var texts = new string[(int)(LargestTenths * 10) + 1];
            for (int i = 0; i < texts.Length; i++) texts[i] = (i / 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + (char)('0' + i % 10);
            return texts;
        }
    }

    private static string[] Make()
    {
        var texts = new string[Largest + 1];
        for (int i = 0; i <= Largest; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
