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
        while (true)
        {
            Show(one);
            yield return new WaitForSeconds(speed);
            Show(two);
            yield return new WaitForSeconds(speed);
            Show(three);
            yield return new WaitForSeconds(speed);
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
        while (true)
        {
            _Red?.SetActive(true);
            _Blue?.SetActive(false);
            yield return new WaitForSeconds(0.2f);
            _Red?.SetActive(false);
            _Blue?.SetActive(true);
            yield return new WaitForSeconds(0.2f);
        }
    }
}
