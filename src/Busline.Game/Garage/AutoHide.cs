using Busline.Engine;

namespace Busline.Game.Garage;

/// <summary>Hides its object a few seconds after it is shown (notes and toasts).</summary>
public sealed class AutoHide : Behaviour
{
    private float _left;

    public float Seconds { get; set; } = 2f;

    protected override void OnEnable() => _left = Seconds;

    protected override void Update()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
        {
            GameObject.SetActive(false);
        }
    }
}
