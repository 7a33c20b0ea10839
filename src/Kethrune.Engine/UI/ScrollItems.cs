/*
 * Forwards each item-source call to a delegate given at construction, storing no count or rows
 * itself.
 */
namespace Kethrune.Engine;

/// <summary>An <see cref="IScrollItemSource"/> made of three functions.</summary>
public sealed class ScrollItems : IScrollItemSource
{
    private readonly Func<int> _count;
    private readonly Func<GameObject, GameObject> _create;
    private readonly Action<GameObject, int> _bind;

    public ScrollItems(Func<int> count, Func<GameObject, GameObject> create, Action<GameObject, int> bind)
    {
        _count = count;
        _create = create;
        _bind = bind;
    }

    /// <summary>
    /// Runs the delegate on every read; ScrollPanel polls it each LateUpdate and refreshes when the
    /// number differs.
    /// </summary>
    public int Count => _count();
    public GameObject CreateRow(GameObject parent) => _create(parent);
    /// <summary>
    /// ScrollPanel logs an exception thrown here and keeps the row.
    /// </summary>
    public void BindRow(GameObject row, int index) => _bind(row, index);
}
