using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Desktop.Commands;

/// <summary>Changes a few troops' orders every frame, the way movement states do in battle (for the animation benches).</summary>
internal sealed class AnimatorOrders : Component
{
    private static readonly int Move = Animator.StringToHash("Move");
    private static readonly int Attack = Animator.StringToHash("Attack");
    private readonly Animator[] _animators;
    private int _next;

    public AnimatorOrders() => _animators = Array.Empty<Animator>();

    public AnimatorOrders(Animator[] animators) => _animators = animators;

    protected override void Update()
    {
        for (int k = 0; k < 8 && _animators.Length > 0; k++)
        {
            Animator a = _animators[_next];
            _next = (_next + 1) % _animators.Length;
            int order = Random.Range(0, 3);
            a.SetBool(Move, order == 1);
            a.SetBool(Attack, order == 2);
        }
    }
}
