using Zanplo.Engine.Scenes;
using Zanplo.Engine.Text;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Texts;
using Zanplo.Game.Services;

namespace Zanplo.Game.Screens;

/// <summary>
/// A line that says who is signed in to the game services ("Signed in as …"), or that nobody is.
/// It looks at the client every frame and sets its label only when the answer or the language
/// changes. The name stays as the player gave it: in Arabic only the words around it are shaped,
/// so its Latin letters keep their order and its digits stay Western.
/// </summary>
public sealed class SignedInLine : Component
{
    public Label? label;

    private string? _locale;
    private bool _signedIn;
    private string _name = "";

    protected override void Update()
    {
        if (label is null)
            return;
        var client = GameServicesClient.Of(Runtime);
        var signedIn = client.IsAuthenticated;
        var name = client.UserName;
        var locale = Runtime.Localization.SelectedLocale;
        if (ReferenceEquals(locale, _locale) && signedIn == _signedIn && string.Equals(name, _name, StringComparison.Ordinal))
            return;
        _locale = locale;
        _signedIn = signedIn;
        _name = name;
        GameText.Clear(label);
        label.Text = Compose(Runtime.Localization.Lookup(GameStrings.Table, signedIn ? MenuTexts.SignIn.SignedInAs : MenuTexts.SignIn.NotSignedIn),
            name, locale == GameStrings.Arabic);
    }

    /// <summary>The entry's words with the name in place of "{0}", laid out for drawing left to right.</summary>
    internal static string Compose(string entry, string name, bool arabic)
    {
        var at = entry.IndexOf("{0}", StringComparison.Ordinal);
        if (!arabic)
            return at < 0 ? entry : string.Concat(entry.AsSpan(0, at), name, entry.AsSpan(at + 3));
        if (at < 0)
            return ArabicShaper.Shape(entry);
        // In visual order what follows the name stands at its left, what comes before at its right.
        var before = ArabicShaper.Shape(entry[..at].TrimEnd());
        var after = ArabicShaper.Shape(entry[(at + 3)..].TrimStart());
        return string.Join(' ', new[] { after, GameText.Typed(name), before }.Where(p => p.Length > 0));
    }
}
