using Busline.Engine;

namespace Busline.Game.Bus;

/// <summary>A bystander who chats until <see cref="charcterStop1.isMove"/> is set, then strolls on talking.</summary>
public sealed class charcterMove1 : Behaviour
{
    public float speed = 0.02f;

    public Animation? CharAnim;

    protected override void Update()
    {
        if (!charcterStop1.isMove)
        {
            CharAnim?.CrossFade(charcterMove.Idle);
            return;
        }
        CharAnim?.CrossFade(charcterMove.Talking);
        Walker.Step(Transform, speed);
    }
}
