/*
 * Keeps which challenges are completed, in one small file that is read and rewritten whole. The
 * static methods hold no data between calls: each query or update loads the store into a
 * ChallengeData, and an update changes one entry and writes everything back. ChallengeData turns
 * the parallel arrays into bytes and back, and checks them on the way in, so the rest can index
 * them up to Count. The component part only makes the folder and tracks the live instance; saving
 * and querying do not depend on it.
 */
namespace Tablora;

/// <summary>The completion store of the challenges: "data/challenges/challenges.dat" below the data folder,
/// one MS-NRBF record of parallel arrays. A damaged store is set aside and the store starts empty.</summary>
public class Challenges : Component
{
    public const string StoreFile = "data/challenges/challenges.dat";
    /// <summary>A store larger than this is not a store of three challenges.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private static readonly Ambient<Challenges?> chInstanceSlot = new();
    private static Challenges? chInstance { get => chInstanceSlot.Value; set => chInstanceSlot.Value = value; }

    public string challengesDirectory = "data/challenges";

    internal override bool WantsUpdate => false;

    /// <summary>
    /// Reuses the cached instance while neither it nor its object has gone; otherwise searches the
    /// active scene and caches the result. That may be null, in which case the next read searches
    /// again.
    /// </summary>
    public static Challenges? CHInstance
    {
        get
        {
            if (chInstance != null && !chInstance.IsDestroyed && !chInstance.gameObject.IsGone) return chInstance;
            Log.Info("Challenges instance not found.  Finding a new instance");
            chInstance = Scene.Active.FindComponent<Challenges>();
            return chInstance;
        }
    }

    public override void Awake()
    {
        // The instance that woke last takes the slot, and this includes a ChallengesList, which
        // inherits this method.
        chInstance = this;
        try
        {
            DataFolder.CreateFolder("data/challenges");
            // Reached only if the folder could be made; after a failure the field keeps its
            // relative default.
            challengesDirectory = DataFolder.PathOf("data/challenges");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not make the challenges folder: " + e.Message);
        }
    }

    public override void OnDestroy()
    {
        // Clears the slot only if this instance still holds it, so destroying an older one does
        // not unregister its successor.
        if (chInstance == this) chInstance = null;
    }

    /// <summary>Sets the completion of <paramref name="challenge"/> (matched by name only); an unknown name is
    /// added when <paramref name="saveIfNotFound"/> is set.</summary>
    public static void SaveAndUpdateChallenge(string? challenge, string? challengeCat, bool challengeStatus, bool saveIfNotFound)
    {
        // Checked before the store is touched, so a null argument leaves the file as it was.
        if (challenge == null || challengeCat == null) throw new ArgumentException("Cannot save null items");
        if (!DataFolder.Exists(StoreFile))
        {
            Log.Info("Creating new file");
            SaveChallenges(new ChallengeData(0), StoreFile);
        }
        var data = LoadChallenges(StoreFile);
        var index = Array.IndexOf(data.ChallengeName, challenge);
        if (index < 0)
        {
            Log.Info("Invalid challenge index");
            if (!saveIfNotFound) return;
            data.Grow(data.Count + 1);
            // Grow has already raised Count, so this is the new last slot: with 3 entries, Grow(4)
            // gives index 3.
            index = data.Count - 1;
        }
        // An entry that was found also takes the category passed in, since the lookup ignores
        // category.
        data.ChallengeCategory[index] = challengeCat;
        data.ChallengeName[index] = challenge;
        data.Complete[index] = challengeStatus;
        SaveChallenges(data, StoreFile);
        Log.Info("Challenge status saved!");
    }

    public static void SaveChallengeComplete(string challenge, string challengeCat, bool challengeStatus) =>
        SaveAndUpdateChallenge(challenge, challengeCat, challengeStatus, true);

    public static void SaveChallenges(ChallengeData data, string filename)
    {
        try
        {
            DataFolder.WriteAllBytes(filename, data.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the challenges: " + e.Message);
        }
    }

    /// <summary>Reads the store; a damaged or oversized one is set aside whole and an empty store comes back.</summary>
    public static ChallengeData LoadChallenges(string filename)
    {
        if (!DataFolder.Exists(filename)) return new ChallengeData(0);
        try
        {
            var bytes = DataFolder.ReadAllBytes(filename, MaxFileBytes);
            // Thrown inside the try so that an oversized file takes the same path as one that
            // fails to decode.
            if (bytes.Length > MaxFileBytes) throw new InvalidDataException("the file is too large (" + bytes.Length + " bytes)");
            return ChallengeData.FromBytes(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Error("Challenge store " + filename + " is damaged: " + e.Message);
            DataFolder.MoveAside(filename, e.Message);
            return new ChallengeData(0);
        }
    }

    public static bool IsComplete(string challenge)
    {
        var data = LoadChallenges(StoreFile);
        var i = Array.IndexOf(data.ChallengeName, challenge);
        // An unknown name gives -1 and counts as not complete; the test must come before the
        // indexing.
        return i >= 0 && data.Complete[i];
    }
}

/// <summary>The challenges' completion records as parallel arrays of <see cref="Count"/> entries.</summary>
public sealed class ChallengeData
{
    public const int MaxEntries = 64;

    public string[] ChallengeCategory;
    public string[] ChallengeName;
    public bool[] Complete;
    /// <summary>
    /// Must not exceed the length of any of the three arrays.
    /// </summary>
    public int Count;

    public ChallengeData(int count)
    {
        // Filled with empty strings because a new string array would hold nulls.
        ChallengeCategory = Enumerable.Repeat("", count).ToArray();
        ChallengeName = Enumerable.Repeat("", count).ToArray();
        Complete = new bool[count];
        Count = count;
    }

    /// <summary>
    /// Expects a count no smaller than the current one. Array.Resize puts new arrays in the fields,
    /// so references taken earlier no longer see changes.
    /// </summary>
    internal void Grow(int count)
    {
        Array.Resize(ref ChallengeCategory, count);
        Array.Resize(ref ChallengeName, count);
        Array.Resize(ref Complete, count);
        // Starts at the old Count, which is why Count is set last: going from 2 to 4 fills slots 2
        // and 3. New Complete slots are already false.
        for (var i = Count; i < count; i++)
        {
            ChallengeCategory[i] = "";
            ChallengeName[i] = "";
        }
        Count = count;
    }

    /// <summary>
    /// The member names are written into the record and FromBytes looks them up by the same names,
    /// so renaming the class's fields changes the file format.
    /// </summary>
    public byte[] ToBytes() =>
        new NrbfWriter(nameof(ChallengeData))
            .StringArray(nameof(ChallengeCategory), ChallengeCategory)
            .StringArray(nameof(ChallengeName), ChallengeName)
            .BooleanArray(nameof(Complete), Complete)
            .Int32(nameof(Count), Count)
            .ToArray();

    /// <summary>Decodes the binary form; throws <see cref="InvalidDataException"/> for anything but a complete,
    /// consistent store.</summary>
    public static ChallengeData FromBytes(byte[] bytes)
    {
        var r = NrbfRecord.Decode(bytes);
        var count = r.Int32(nameof(Count));
        var categories = HighScoreData.Strings(r.StringArray(nameof(ChallengeCategory)));
        var names = HighScoreData.Strings(r.StringArray(nameof(ChallengeName)));
        var complete = r.BooleanArray(nameof(Complete)) ?? [];
        // Arrays may be longer than count but not shorter: count 2 with lengths 3/3/3 passes and
        // is cut to 2, while count 3 with 3/2/3 throws. This must precede the slicing, which
        // relies on these bounds.
        if (count < 0 || count > MaxEntries || categories.Length < count || names.Length < count || complete.Length < count)
            throw new InvalidDataException("Challenge store with " + count + " entries but arrays of "
                + categories.Length + "/" + names.Length + "/" + complete.Length);
        return new ChallengeData(0)
        {
            ChallengeCategory = categories[..count],
            ChallengeName = names[..count],
            Complete = complete[..count],
            Count = count,
        };
    }
}
