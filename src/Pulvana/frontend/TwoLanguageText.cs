using Pulvana.Platform;

namespace Pulvana.Frontend;

/// <summary>A text in both of the game's languages: [Indonesian, English]; the one shown follows "Lang".</summary>
public readonly record struct TwoLanguageText(string id, string en)
{
    /// <summary>The member for a language index (0 Indonesian, 1 English); any other index reads as Indonesian.</summary>
    public string In(int lang) => lang == 1 ? en : id;

    /// <summary>The member for the language stored in the game's preferences now.</summary>
    public string For(Game game) => In(GameLanguage.Current(game));
}

/// <summary>The language preference "Lang": 0 Indonesian (also when missing or damaged), 1 English.</summary>
public static class GameLanguage
{
    public const string LangKey = "Lang";
    public const string FirstSetupKey = "FirstSetup";
    public const int Indonesian = 0, English = 1;

    /// <summary>
    /// The stored language. A value that is not one of the two languages (a string, a float, 7, -1) reads as
    /// Indonesian, as a missing one does, so a damaged preference never leaves the menu without texts.
    /// </summary>
    public static int Current(Game game)
    {
        int lang = game.Prefs.GetInt(LangKey, Indonesian);
        return lang == English ? English : Indonesian;
    }
}
