using System.Collections;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>
/// The "race an opponent" panel: the player's name beside a make-believe online opponent, chosen by
/// <see cref="SelectRandomAi"/> with a short shuffle through the eight opponents' figures (nine steps of 0.15 s)
/// that settles on one, whose name it shows.
/// </summary>
public sealed class OnlinePlayerSelection : Behaviour
{
    /// <summary>The order the figures are shown in while the choice is made.</summary>
    public static readonly int[] Shuffle = [0, 2, 1, 3, 2, 4, 5, 6, 7];

    public GameObject?[] AiPlayers = new GameObject?[8];

    public string[] AiNames = new string[8];

    public Text? PlayerName, AiName;

    public static OnlinePlayerSelection? Instance;

    public static string AiPlayerName = string.Empty;

    static OnlinePlayerSelection() => RunStatics.Register(typeof(OnlinePlayerSelection));

    /// <summary>The opponent drawn by the last choice, 1 to 8 (0 before any).</summary>
    public int Drawn { get; private set; }

    /// <summary>The shuffle is running (from the button until the opponent is shown).</summary>
    public bool Choosing { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        AiNames = ["Leo", "Maya", "Omar", "Sofia", "Ken", "Ana", "Ravi", "Zoe"];
        ShowPlayer();
    }

    protected override void FixedUpdate() => ShowPlayer();

    // A hidden panel ends its shuffle.
    protected override void OnDisable() => Choosing = false;

    /// <summary>The button: choose an opponent.</summary>
    public void SelectRandomAi() => StartCoroutine(load());

    private IEnumerator load()
    {
        var r = Rng.Range(1, 8);
        Drawn = r;
        Choosing = true;
        for (var step = 0; step < Shuffle.Length; step++)
        {
            var shown = Shuffle[step];
            if (step == 0)
            {
                SetRange(4, 7, -1);
                SetRange(0, 3, 0);
            }
            else if (shown <= 3)
            {
                SetRange(0, 3, shown);
            }
            else if (shown == 4)
            {
                SetRange(0, 7, 4);
            }
            else
            {
                SetRange(4, 7, shown);
            }
            yield return new WaitForSeconds(0.15f);
        }
        SetRange(4, 7, -1);
        At(r - 1)?.SetActive(true);
        if (AiName is not null)
        {
            AiName.Content = r - 1 < AiNames.Length ? AiNames[r - 1] : string.Empty;
            AiPlayerName = AiName.Content;
        }
        Choosing = false;
    }

    private void ShowPlayer()
    {
        if (PlayerName is not null)
        {
            PlayerName.Content = Prefs.GetString(Keys.Player);
        }
    }

    /// <summary>Shows figure <paramref name="shown"/> and hides the others of <paramref name="from"/> … <paramref name="to"/>.</summary>
    private void SetRange(int from, int to, int shown)
    {
        for (var k = from; k <= to; k++)
        {
            At(k)?.SetActive(k == shown);
        }
    }

    private GameObject? At(int k) => k >= 0 && k < AiPlayers.Length ? AiPlayers[k] : null;
}
