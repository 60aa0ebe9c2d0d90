using System.Collections;

namespace Tablora;

// The solver at the table: after every move a worker thread searches a copy of the position (cancelled at
// once when the table changes or the game goes), the table bar shows its verdict, a hint shows the winning
// move when there is one, and "Show me" plays the winning moves out card by card.
public partial class Game
{
    /// <summary>The setting that shows the verdict on the table bar (on unless the player turned it off).</summary>
    public const string VerdictSetting = "Show_Verdict";
    /// <summary>The per-game setting prefix for dealing only deals the solver has won.</summary>
    public const string WinnableOnlyPrefix = "WinnableOnly_";

    /// <summary>What the table-side search may spend on one position.</summary>
    public static readonly SolveBudget TableBudget = new(1_000_000, 1000);

    /// <summary>What "Show me" may spend when the table's search could not tell.</summary>
    public static readonly SolveBudget ShowMeBudget = new(6_000_000, 8000);

    // What one try at a winnable deal may spend, and the time all tries for one deal may take together. A test
    // sets a budget of states alone, so what it is dealt does not hang on the machine's speed.
    private static readonly Ambient<(SolveBudget each, double allMs)> dealSearchSlot = new(() => (new SolveBudget(400_000, 150), 900));
    internal static (SolveBudget each, double allMs) DealSearch { get => dealSearchSlot.Value; set => dealSearchSlot.Value = value; }

    // "Show me" asked for a longer search of this table.
    private bool longSearch;

    private CancellationTokenSource? solving;
    private Task<SolveResult>? search;
    private Position? searched;
    private SolveResult? answer;
    private Verdict? previousVerdict;

    /// <summary>The verdict for the table as it stands, when the search has answered.</summary>
    public Verdict? CurrentVerdict => answer != null && searched != null && !IsSearching ? answer.Verdict : null;

    public bool IsSearching => search is { IsCompleted: false };

    /// <summary>The search's winning moves from the table as it stands (empty when it has none).</summary>
    public IReadOnlyList<Move> Solution => answer is { Verdict: Verdict.Won } a && !IsSearching ? a.Moves : Array.Empty<Move>();

    /// <summary>The table bar's text for the verdict, or "" when it is not shown.</summary>
    public string VerdictText { get; private set; } = "";

    /// <summary>The game was played out by "Show me": its win is not the player's.</summary>
    public bool Demonstrated;

    private static bool VerdictShown => SettingToggle.Get(VerdictSetting, true);

    // The verdict on the deal itself, for the game's result.
    private Verdict? dealVerdict;

    /// <summary>The player asked for winnable deals only in this game.</summary>
    public bool WinnableOnly => SettingToggle.Get(WinnableOnlyPrefix + GameName, false);

    // Deals tried for the one winnable deal being looked for, and the time they have taken.
    private static readonly Ambient<int> dealsTriedSlot = new();
    private static int dealsTried { get => dealsTriedSlot.Value; set => dealsTriedSlot.Value = value; }
    private static readonly Ambient<double> dealSearchMsSlot = new();
    private static double dealSearchMs { get => dealSearchMsSlot.Value; set => dealSearchMsSlot.Value = value; }

    /// <summary>With "winnable deals only" on, a new deal the solver cannot win within its share of about a
    /// second is dealt again (the controller makes the table anew, with the shuffle going on). True when the
    /// table is being dealt again; the deal kept is the first the solver wins, or the last tried.</summary>
    private bool DealAgainForAWinnableOne()
    {
        if (!WinnableOnly || DealChosen || MoveRules is not { } rules || Tour is { IsRunning: true } || Controller is not { } controller)
        {
            dealsTried = 0;
            dealSearchMs = 0;
            return false;
        }
        var result = new Solver(rules).Solve(CapturePosition(), DealSearch.each);
        dealsTried++;
        dealSearchMs += result.Milliseconds;
        if (result.Verdict == Verdict.Won)
        {
            Log.Info("A winnable deal after " + dealsTried + " tries");
            HandBack(result);
            dealVerdict = Verdict.Won;
            dealsTried = 0;
            dealSearchMs = 0;
            return false;
        }
        // A slow first try (a busy machine, code not yet compiled) does not end the looking at once.
        if (dealSearchMs > DealSearch.allMs && dealsTried >= 3 || dealsTried >= 40)
        {
            Log.Info("No winnable deal found in " + dealsTried + " tries; this one is kept");
            HandBack(result);
            dealsTried = 0;
            dealSearchMs = 0;
            return false;
        }
        controller.LoadSavedGame(gameIndex);
        return true;
    }

    /// <summary>Starts the search for the table as it stands (a running one is cancelled first).</summary>
    public void AskSolver()
    {
        CancelSearch();
        if (MoveRules is not { } rules || gameOver || !VerdictShown && !demoWanted) return;
        var copy = CapturePosition();
        searched = copy;
        answer = null;
        var cancel = solving = new CancellationTokenSource();
        var start = copy.Clone();
        var budget = longSearch ? ShowMeBudget : TableBudget;
        longSearch = false;
        var own = SearchRules(rules);
        var task = search = Task.Run(() => HandBack(new Solver(own).Solve(start, budget, cancel.Token)), cancel.Token);
        lastSearch = task;
        // "Show me" waiting for its line says so too, with the verdict turned off.
        VerdictText = VerdictShown || demoWanted ? Catalogue.Mark("Thinking…") : "";
        Scene.MarkChanged();
    }

    // A search of this many states or more leaves megabytes of remembered positions behind.
    private const int LargeSearch = 100_000;

    /// <summary>Gives the memory of a large search's remembered positions back to the system as soon as it
    /// answers. The table sits idle after an answer, and an idle program allocates nothing, so the collector
    /// would otherwise not run and the freed megabytes would stay the program's until the next move.</summary>
    internal static SolveResult HandBack(SolveResult result)
    {
        if (result.States < LargeSearch) return result;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Interlocked.Increment(ref largeSearchesHandedBack);
        return result;
    }

    private static int largeSearchesHandedBack;

    /// <summary>How many large searches have handed their memory back: a window can tidy its own heaps at its
    /// next idle moment when this changes.</summary>
    public static int LargeSearchesHandedBack => Volatile.Read(ref largeSearchesHandedBack);

    // The search works on rules of its own: the table's rules keep lists for their own use, and a search just
    // cancelled may still be finishing its last states when the next one starts.
    private GameRules? searchRules;
    private Task? lastSearch;

    private GameRules SearchRules(GameRules tableRules)
    {
        if (searchRules != null && searchRules.Shape == tableRules.Shape && ReferenceEquals(searchRules.Settings, tableRules.Settings) && lastSearch is not { IsCompleted: false }) return searchRules;
        return searchRules = CreateRules(tableRules.Shape, tableRules.Settings) ?? tableRules;
    }

    /// <summary>Stops a running search at once (the table changed, or the game goes).</summary>
    public void CancelSearch()
    {
        solving?.Cancel();
        solving = null;
        search = null;
        answer = null;
    }

    /// <summary>Each frame: takes the search's answer when it has come, and keeps the loop awake while it works.</summary>
    private void WatchSearch()
    {
        if (search == null) return;
        if (!search.IsCompleted)
        {
            // Under the pause screen the answer waits for the table; the loop may sleep meanwhile.
            if (Tablora.CurrentState != gameObject) return;
            Scene.WakeAt = Scene.WakeAt > Scene.Time ? MathF.Min(Scene.WakeAt, Scene.Time + 0.05f) : Scene.Time + 0.05f;
            return;
        }
        var done = search;
        search = null;
        if (done.IsCanceled || done.IsFaulted)
        {
            if (done.Exception != null) Log.Error("The solver failed: " + done.Exception.InnerException?.Message);
            answer = null;
            VerdictText = "";
            Scene.MarkChanged();
            return;
        }
        answer = done.Result;
        var verdict = answer.Verdict;
        if (searched != null && !searched.SameTable(CapturePosition()))
        {
            // The table changed meanwhile without a move of its own (a card sent home by itself): ask again.
            AskSolver();
            return;
        }
        if (MoveCount == 0 && dealVerdict == null && verdict != Verdict.Unknown) dealVerdict = verdict;
        VerdictText = !VerdictShown ? "" : verdict switch
        {
            Verdict.Won => Catalogue.Mark("Winnable"),
            Verdict.Lost when previousVerdict == Verdict.Won => Catalogue.Mark("No longer winnable"),
            Verdict.Lost => Catalogue.Mark("Not winnable"),
            _ => Catalogue.Mark("Can't tell"),
        };
        Log.Info("Solver: " + verdict + " in " + answer.States + " states");
        if (verdict != Verdict.Unknown) previousVerdict = verdict;
        Scene.MarkChanged();
        if (demoWanted)
        {
            if (verdict == Verdict.Unknown && !demoSearchedLong)
            {
                // The table's short search could not tell: "Show me" looks longer before it gives up.
                demoSearchedLong = true;
                longSearch = true;
                AskSolver();
                return;
            }
            demoWanted = false;
            demoSearchedLong = false;
            if (verdict == Verdict.Won) StartRoutine(nameof(ShowMe), ShowMe());
            else
            {
                Log.Info("Show me: no winning line found");
                // Said on the table bar (until the next move), also with the verdict turned off: the player asked.
                VerdictText = Catalogue.Mark("No winning line found");
            }
        }
    }

    /// <summary>The move the winning line plays next, as a card move the hint can show, or none.</summary>
    private FoundMove? WinningHint()
    {
        if (searched == null || !searched.SameTable(CapturePosition())) return null;
        var moves = Solution;
        if (moves.Count == 0) return null;
        var m = moves[0];
        if (m.Type is not (MoveType.Run or MoveType.Home) || m.From < 0 || m.To < 0) return null;
        var from = PositionPiles[m.From];
        if (m.Count < 1 || m.Count > from.Count) return null;
        return new FoundMove(from.Cards[from.Count - m.Count], from, PositionPiles[m.To]);
    }

    /// <summary>"Show me" is playing (or about to), or the solver has a winning line from the table as it stands:
    /// the table is not out of moves, whatever the no-moves search's narrower look says.</summary>
    private bool SolverPlaysOn() =>
        IsDemonstrating || demoWanted || Solution.Count > 0 && searched != null && searched.SameTable(CapturePosition());

    /// <summary>The winning line's next move is a stock action: the hint points at the stock.</summary>
    private bool WinningHintIsStock() => Solution.Count > 0 && GameRules.IsStockMove(Solution[0]);

    private bool demoWanted;
    private bool demoSearchedLong;

    /// <summary>True while "Show me" plays the winning moves.</summary>
    public bool IsDemonstrating => IsRoutineRunning(nameof(ShowMe));

    /// <summary>"Show me": plays the winning moves from the table as it stands, one every half second; any
    /// click or key stops it. Waits for the search when it is still thinking.</summary>
    public void StartShowMe()
    {
        if (MoveRules == null || gameOver || IsDemonstrating) return;
        if (Solution.Count > 0)
        {
            StartRoutine(nameof(ShowMe), ShowMe());
            return;
        }
        if (IsSearching)
        {
            demoWanted = true;
            return;
        }
        demoWanted = true;
        AskSolver();
    }

    /// <summary>Stops "Show me" (a click or a key).</summary>
    public void StopShowMe()
    {
        demoWanted = false;
        if (!IsDemonstrating) return;
        StopRoutine(nameof(ShowMe));
        Log.Info("Show me stopped");
    }

    public virtual IEnumerator ShowMe()
    {
        Log.Info("Show me");
        var moves = new List<Move>(Solution);
        foreach (var move in moves)
        {
            // A panel over the table (tips, pause) holds the play until it goes.
            while (popupMenuActive && !gameOver) yield return null;
            if (gameOver) yield break;
            Demonstrated = true;
            while (IsRoutineRunning(nameof(ShuffleDeck))) yield return null;
            if (!PlayMove(move, MoveKind.Other))
            {
                Log.Error("Show me: the move " + move + " is not legal here");
                yield break;
            }
            Play(move.Type == MoveType.Home ? Controller?.FoundationDropAudioSource : Controller?.DropCardAudioSource);
            yield return Wait.Seconds(0.5f);
        }
    }
}
