using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>
/// Lets a fuel button work only while the bus is free to drive: before the job panel's OK and while a stop
/// holds the bus, opening the fuel stop (whose buttons release the bus) would let it roll off too soon.
/// </summary>
public sealed class FreeBusOnly : Behaviour
{
    private Rigidbody? _bus;

    public Button? Button { get; set; }

    protected override void Start() => _bus = BusHold.Body;

    protected override void Update()
    {
        if (Button is not null)
        {
            Button.Interactable = _bus is not { IsKinematic: true };
        }
    }
}
