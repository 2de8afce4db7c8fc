using Zanplo.Engine.Text;
using Zanplo.Game.Screens;
using Zanplo.Game.Screens.Texts;

namespace Zanplo.Game.Tests.Screens;

public class SignedInLineTests
{
    [Fact]
    public void ANameKeepsItsLettersAndDigitsInEitherLanguage()
    {
        Assert.Equal("Signed in as Pip 42", SignedInLine.Compose(MenuTexts.SignIn.SignedInAs, "Pip 42", arabic: false));

        var arabic = SignedInLine.Compose(GameStrings.ArabicTable[MenuTexts.SignIn.SignedInAs], "Pip 42", arabic: true);

        // Drawn left to right: the name at the left end, as typed, and the shaped words at its right.
        Assert.StartsWith("Pip 42 ", arabic, StringComparison.Ordinal);
        Assert.Equal(ArabicShaper.Shape("مسجّل الدخول باسم"), arabic["Pip 42 ".Length..]);
    }
}
