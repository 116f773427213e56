using Busline.Engine;

namespace Busline.Game.World;

/// <summary>A hit marker: flashes when it is shown (about four times a second for two seconds), then stays lit.</summary>
public sealed class HitMarkerFlash : Behaviour
{
    public const float FlashSeconds = 2f;
    public const float FlashRate = 4f;

    private float _shown;
    private MeshRenderer? _renderer;

    protected override void OnEnable()
    {
        _shown = 0;
        _renderer ??= GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        _shown += Time.UnscaledDeltaTime;
        if (_renderer is not null)
        {
            _renderer.Enabled = _shown >= FlashSeconds || (int)(_shown * FlashRate * 2f) % 2 == 0;
        }
    }
}
