using System.Collections;
using Busline.Engine;

namespace Busline.Game.World;

/// <summary>Three direction arrows lit in turn, each for <see cref="speed"/> seconds, without end (scaled time).</summary>
public sealed class MovingArrows : Behaviour
{
    public GameObject? one, two, three;

    /// <summary>Seconds each arrow stays lit.</summary>
    public float speed = 0.5f;

    protected override void Start() => StartCoroutine(load());

    private IEnumerator load()
    {
        var wait = new WaitForSeconds(speed); // one wait, used again each time (nothing allocated per cycle)
        while (true)
        {
            Show(one);
            yield return wait;
            Show(two);
            yield return wait;
            Show(three);
            yield return wait;
        }
    }

    private void Show(GameObject? lit)
    {
        one?.SetActive(ReferenceEquals(lit, one));
        two?.SetActive(ReferenceEquals(lit, two));
        three?.SetActive(ReferenceEquals(lit, three));
    }
}

/// <summary>Police lights: red and blue in turn, 0.2 seconds each (scaled time).</summary>
public sealed class RedBlue : Behaviour
{
    public GameObject? _Red, _Blue;

    protected override void Start() => StartCoroutine(load());

    private IEnumerator load()
    {
        var wait = new WaitForSeconds(0.2f);
        while (true)
        {
            _Red?.SetActive(true);
            _Blue?.SetActive(false);
            yield return wait;
            _Red?.SetActive(false);
            _Blue?.SetActive(true);
            yield return wait;
        }
    }
}
