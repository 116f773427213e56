using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.World;

/// <summary>A map marker that follows the player's bus at the map's height (the bus's arrow on the minimap).</summary>
public sealed class TractorPoint : Behaviour
{
    /// <summary>The marker's height: above the map, where only the minimap's camera looks.</summary>
    public const float Height = 299.7f;

    public GameObject? Bus;

    protected override void Start() => Bus = GameObject.FindWithTag(Tags.Player);

    protected override void Update()
    {
        if (Bus is { } bus)
        {
            var p = bus.Transform.Position;
            Transform.Position = new System.Numerics.Vector3(p.X, Height, p.Z);
        }
    }
}

/// <summary>A map marker that follows the rival bus (tagged "ai") at the map's height.</summary>
public sealed class TractorPointAi : Behaviour
{
    public GameObject? BusAI;

    protected override void Start() => BusAI = GameObject.FindWithTag(GameTags.Ai);

    protected override void Update()
    {
        if (BusAI is { } bus)
        {
            var p = bus.Transform.Position;
            Transform.Position = new System.Numerics.Vector3(p.X, TractorPoint.Height, p.Z);
        }
    }
}
