namespace Zephyrdune.Engine.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter; the start value is read when the delay has passed.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;

    internal ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        EndValue = endValue;
    }

    /// <summary>The value at the end.</summary>
    public T EndValue { get; }

    /// <summary>The value read at the start.</summary>
    public T StartValue => _start;

    protected override void OnStarted() => _start = _getter();

    protected override void Apply(float eased, double localTime) => _setter(_lerp(_start, EndValue, eased));
}
