namespace Tablora;

/// <summary>The player's created tours under the built-in ones in the high-score screen's tour list: one
/// button each, showing that tour's table. The list's content grows to hold them.</summary>
public sealed class CreatedTourScores : Component
{
    public Template? ButtonTemplate;
    /// <summary>The first created tour's top, below the built-in buttons, and the distance between rows.</summary>
    public float FirstTop;
    public float RowPitch = 38;
    public float ButtonHeight = 32;
    /// <summary>Space kept below the last row.</summary>
    public float BottomMargin = 10;

    internal override bool WantsUpdate => false;

    /// <summary>The created tours listed, in the file's order.</summary>
    public readonly List<string> Listed = new();

    public override void Start()
    {
        Tour.LoadCreated();
        if (ButtonTemplate == null) return;
        for (var i = 0; i < Tour.Created.Count; i++)
        {
            var name = Tour.Created[i].Name;
            var o = ButtonTemplate.Instantiate(Scene, gameObject);
            o.Name = name;
            (o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>()).SetRow(FirstTop + i * RowPitch, ButtonHeight);
            if (o.GetComponent<Button>() is { } button)
            {
                button.Text = name;
                button.onClick.AddListener(() =>
                {
                    MenuText.Play(Tablora.InstanceQuiet?.ButtonClickSource);
                    HighScoreList.HSInstance?.UpdateName(name, HighScoreStore.TourType);
                });
            }
            Listed.Add(name);
        }
        if (Tour.Created.Count > 0 && gameObject.Parent?.GetComponent<ScrollList>() is { } list)
            list.ContentHeight = FirstTop + (Tour.Created.Count - 1) * RowPitch + ButtonHeight + BottomMargin;
    }
}
