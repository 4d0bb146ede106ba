using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The loading screen: a tip and a picture while the in-game scene loads behind it,
/// held up for at least three seconds so the tip can be read.</summary>
public sealed class Loading : Component
{
    /// <summary>Frame steps the screen stays up at the least, counted before each step's own.</summary>
    public const int MinimumFrames = 90;

    public TextLabel? loadingText;
    public TextLabel? tipText;
    public SpriteRenderer? centerImage;

    /// <summary>Authored with the two characters backslash and n where a line breaks.</summary>
    public string[] tipTexts = Array.Empty<string>();
    public Sprite?[] centerImages = Array.Empty<Sprite?>();
    public int order;
    public SceneLoad? loadingProgress;
    public int loadingTime;

    private static readonly Wait dotStep = Wait.Seconds(0.2f);

    /// <summary>A tip as shown: every backslash-n of the authored text is a line break.</summary>
    public static string TipLines(string authored) => authored.Replace("\\n", "\n", StringComparison.Ordinal);

    public override void Awake()
    {
        if (tipTexts.Length > 0 && tipText != null)
        {
            tipText.text = TipLines(tipTexts[World.Random.Range(0, tipTexts.Length)]);
        }

        if (centerImages.Length > 0 && centerImage != null)
        {
            centerImage.sprite = centerImages[World.Random.Range(0, centerImages.Length)];
        }
    }

    public override void Start()
    {
        World.Services.App.CollectMemory();
        loadingProgress = World.Scenes.LoadInBackground(SceneNames.IngameInfinite);
        StartRoutine(LoadingText());
    }

    public override void Update()
    {
        if (loadingProgress is { } load && load.Progress >= 0.9f && loadingTime > MinimumFrames)
        {
            load.AllowActivation = true;
        }

        loadingTime++;
    }

    /// <summary>One step of the dots; each step starts the next, for as long as the scene lives.</summary>
    private IEnumerator<Wait> LoadingText()
    {
        if (loadingText != null)
        {
            loadingText.text = order switch
            {
                0 => "Loading.",
                1 => "Loading..",
                _ => "Loading...",
            };
        }

        order = order switch
        {
            0 => 1,
            1 => 2,
            _ => 0,
        };
        yield return dotStep;
        StartRoutine(LoadingText());
    }
}
