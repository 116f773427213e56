using System.Collections;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Bus;

/// <summary>
/// A zone that swaps four figures when something tagged "idle" enters it, and 3.5 seconds later sets every
/// <see cref="charcterMove1"/> walker strolling (for the rest of the run).
/// </summary>
public sealed class charcterStop1 : Behaviour
{
    public const float ReleaseSeconds = 3.5f;

    /// <summary>Set once the walkers are released; never cleared.</summary>
    public static bool isMove;

    public GameObject? char1;
    public GameObject? char2;
    public GameObject? char3;
    public GameObject? char4;

    static charcterStop1() => RunStatics.Register(typeof(charcterStop1));

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(GameTags.Idle))
        {
            return;
        }
        char1?.SetActive(false);
        char2?.SetActive(true);
        char3?.SetActive(true);
        char4?.SetActive(false);
        StartCoroutine(Release());
    }

    private static IEnumerator Release()
    {
        yield return new WaitForSeconds(ReleaseSeconds);
        isMove = true;
    }
}
