using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>What a paginator is built from: its elements, where they go, the page size and how to show and hide one.</summary>
public sealed class PaginatorDescription
{
    public Action<GameObject>? ShowMethod;
    public Action<GameObject>? HideMethod;
    public List<GameObject>? Elements;
    public Transform? ElementsAnchor;
    public int ElementsPerPage;
    public Vector3 ElementPadding;
    public Vector3 ElementDimensions;
    public PaginatorAlignment Alignment;
}
