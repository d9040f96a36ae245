using R3;

namespace LumoLib;

/// <summary>
/// What outsiders see of an observable value: they can read and subscribe, but not write, and their
/// <see cref="Dispose"/> does nothing (disposing the value itself would complete every subscriber and break its owner).
/// It cannot be cast back to the writable value.
/// </summary>
public sealed class ReadOnlyView<T> : ReadOnlyReactiveProperty<T>
{
    private readonly ReactiveProperty<T> _source;

    public ReadOnlyView(ReactiveProperty<T> source) => _source = source ?? throw new ArgumentNullException(nameof(source));

    public override T CurrentValue => _source.CurrentValue;

    protected override IDisposable SubscribeCore(Observer<T> observer) => _source.Subscribe(observer.Wrap());

    /// <summary>Does nothing: the owner of the value decides its lifetime.</summary>
    public override void Dispose() { }
}

public static class ReadOnlyViewExtensions
{
    /// <summary>A read-only view of <paramref name="source"/> (a new wrapper; cache it where it is handed out often).</summary>
    public static ReadOnlyView<T> AsReadOnlyView<T>(this ReactiveProperty<T> source) => new(source);
}
