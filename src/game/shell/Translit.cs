using System.Text;

/// <summary>Writes other players' Cyrillic names in Latin letters for players who do not read Russian.</summary>
public static class Translit
{
    private static readonly Dictionary<string, string> mTranslitDictionary = Build();

    /// <summary>
    /// Reads the stored "com.korvel.app.Locale" setting. Start-up points this at the settings store;
    /// unset, names are always transliterated.
    /// </summary>
    public static Func<string?>? StoredLocale { get; set; }

    /// <summary>The text in Latin letters; unchanged when the stored locale is "ru".</summary>
    public static string Transliterate(string? text) => Transliterate(text, StoredLocale?.Invoke() ?? "");

    internal static string Transliterate(string? text, string storedLocale)
    {
        if (storedLocale == "ru")
            return text ?? "";
        if (string.IsNullOrEmpty(text))
            return "";

        var result = new StringBuilder(text.Length + 8);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!mTranslitDictionary.TryGetValue(c.ToString(), out var latin))
            {
                result.Append(c);
                continue;
            }
            // A capital followed by a small letter starts a word written in small letters: Ж in Женя
            // is Zh, while Ж in ЖЕНЯ stays ZH.
            if (i < text.Length - 1 && latin.Length > 1 && c == char.ToUpperInvariant(c)
                && text[i + 1] == char.ToLowerInvariant(text[i + 1]))
            {
                result.Append(latin[0]).Append(latin[1..].ToLowerInvariant());
            }
            else
            {
                result.Append(latin);
            }
        }
        return result.ToString();
    }

    private static Dictionary<string, string> Build()
    {
        (string Capital, string Small, string Latin)[] letters =
        [
            ("А", "а", "A"), ("Б", "б", "B"), ("В", "в", "V"), ("Г", "г", "G"), ("Д", "д", "D"),
            ("Е", "е", "E"), ("Ё", "ё", "E"), ("Ж", "ж", "ZH"), ("З", "з", "Z"), ("И", "и", "I"),
            ("Й", "й", "Y"), ("К", "к", "K"), ("Л", "л", "L"), ("М", "м", "M"), ("Н", "н", "N"),
            ("О", "о", "O"), ("П", "п", "P"), ("Р", "р", "R"), ("С", "с", "S"), ("Т", "т", "T"),
            ("У", "у", "U"), ("Ф", "ф", "F"), ("Х", "х", "KH"), ("Ц", "ц", "TS"), ("Ч", "ч", "CH"),
            ("Ш", "ш", "SH"), ("Щ", "щ", "SHCH"), ("Ъ", "ъ", "'"), ("Ы", "ы", "Y"), ("Ь", "ь", ""),
            ("Э", "э", "E"), ("Ю", "ю", "YU"), ("Я", "я", "YA"),
        ];
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (capital, small, latin) in letters)
        {
            map[capital] = latin;
            map[small] = latin.ToLowerInvariant();
        }
        return map;
    }
}
