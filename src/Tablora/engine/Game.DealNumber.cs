using System.Globalization;

namespace Tablora;

// Every deal has a number, the seed that deals it again; the saved game keeps it.
public partial class Game
{
    /// <summary>The deal's number, or null when it is not known (a game saved by a version without numbers).</summary>
    public int? DealNumber;

    /// <summary>The player chose this deal by its number: it is dealt as it is, never swapped for a winnable one.</summary>
    public bool DealChosen;

    /// <summary>The game and its deal as the player sees them: "Klondike #48213", or the name alone when the
    /// number is not known.</summary>
    public string DealTitle => DealTitleOf(GameName, DealNumber);

    /// <summary><see cref="DealTitle"/> with the game's name as the player's language shows it.</summary>
    public string ShownDealTitle => DealTitleOf(Catalogue.Name(GameName), DealNumber);

    public static string DealTitleOf(string game, int? number) =>
        number is { } n ? game + " #" + n.ToString(CultureInfo.InvariantCulture) : game;

    /// <summary>Deals game <paramref name="index"/> with the number the player chose.</summary>
    public static void DealByNumber(Tablora controller, int index, int number)
    {
        Log.Info("Dealing deal number " + number.ToString(CultureInfo.InvariantCulture));
        Rng.ChooseDeal(number);
        controller.StartLoadGame(index);
    }
}
