/*
 * Opens a small game described entirely in JSON and checks that the components listed there supply
 * its rules. The fixture combines the template with a stock, one foundation and one table pile of
 * three cards. After the deal is checked, the table is cleared and two hearts are laid, and the
 * game is asked directly which drops and pick-ups it allows.
 */
namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;

public class NewGameTemplateTests
{
    private const string Fixture = """
        {
          "name": "Fixture",
          "components": [
            { "type": "NewGameTemplate" },
            { "type": "Board" },
            { "type": "PickUpFlipped", "fields": { "Flipped": true } }
          ],
          "children": [
            { "name": "Stock", "position": [-5, 4], "components": [ { "type": "Deck" } ] },
            { "name": "F0", "position": [0, 4], "components": [ { "type": "Foundation", "fields": { "IsFlipped": true } },
                { "type": "StartWithValueFilter", "fields": { "Value": "A" } }, { "type": "FilterSameSuit" }, { "type": "FilterIncreasedValue" } ] },
            { "name": "T0", "position": [0, 0], "components": [ { "type": "TablePile", "fields": { "IsFlipped": true, "StartingCardCount": 3, "VerticalSpacing": 0.5 } } ] }
          ]
        }
        """;

    [Fact]
    public void AGameOnTheTemplatePlaysEntirelyByItsComponents()
    {
        using var host = new TestHost(71);
        var game = OpenFixture(host, Fixture);
        var b = host.Board;
        Assert.True(game.HasStarted);
        Assert.False(host.Logged("Analytics event Game: gameName=Fixture"));
        Assert.Equal(3, b.Table[0].Count);
        Clear(b);
        Lay(b.Table[0], Card(2, H), Card(1, H));
        Settle(host);
        Assert.True(game.DropDownCompleted(b.Foundation[0], Card(1, H)));
        // StartWithValueFilter lets only an Ace open the foundation, so 2♥ is refused.
        Assert.False(game.DropDownCompleted(b.Foundation[0], Card(2, H)));
        Assert.False(game.CanPickUpCard(b.Deck!.Top));
        // 2♥ was laid beneath the Ace, so being face up is enough to be lifted.
        Assert.True(game.CanPickUpCard(Card(2, H)));
    }
}
