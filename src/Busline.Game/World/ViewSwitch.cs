using Busline.Engine;

namespace Busline.Game.World;

/// <summary>
/// Switches a driving screen between its views (the chase view behind the bus and the view from above):
/// the camera button and the C key show the next one. Exactly one view's object is shown at a time.
/// </summary>
public sealed class ViewSwitch : Behaviour
{
    public GameObject?[] Views = [];

    /// <summary>The view shown, from 0.</summary>
    public int Current { get; private set; }

    protected override void Start() => Show(0);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C) && Time.TimeScale > 0)
        {
            next();
        }
    }

    /// <summary>The camera button: the next view, round to the first.</summary>
    public void next()
    {
        if (Views.Length > 0)
        {
            Show((Current + 1) % Views.Length);
        }
    }

    public void Show(int view)
    {
        if (view < 0 || view >= Views.Length)
        {
            return;
        }
        Current = view;
        for (var i = 0; i < Views.Length; i++)
        {
            if (i != view)
            {
                Views[i]?.SetActive(false);
            }
        }
        Views[view]?.SetActive(true);
    }
}
