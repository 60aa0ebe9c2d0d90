/*
 * Keeps achievement flags and a win count as plain public fields that no method here updates, and
 * publishes the component through a static property once it starts.
 */
namespace Tablora;

/// <summary>The ten achievement flags. They live in memory only: all false at start, never stored.</summary>
public class AchievementManager : Component
{
    private static readonly Ambient<AchievementManager?> instanceSlot = new();
    public static AchievementManager? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }

    public bool m_TouristComplete;
    public bool m_ExplorerComplete;
    public bool m_CardSharkComplete;
    public bool m_SkillLuckComplete;
    public bool m_DoubleDeckerComplete;
    public bool m_AStartComplete;
    public bool m_ConsolationComplete;
    public bool m_SeasonedTravelComplete;
    public bool m_TombRaiderComplete;
    public bool m_GoldRushComplete;

    public int gamesWon;
    public string dataDirectory = "data";

    /// <summary>
    /// A second component starting in the same slot replaces the first, and nothing here clears it.
    /// </summary>
    public override void Start() => instance = this;
}
