/*
 * Lays out a fixed list of objects and switches between slices of it. The constructor copies the
 * list, warns about missing settings without refusing them, and aligns the elements once; ShowPage
 * then hides the whole list and shows one slice. ShowNextPage and ShowPreviousPage move
 * m_currentPage within its bounds and go through ShowPage. Pages count from 0.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Arranges a list of objects and shows them one page at a time.</summary>
public sealed class Paginator
{
    public readonly List<GameObject> m_elements;
    public readonly PaginatorDescription m_description;
    public int m_currentPage;

    public Paginator(PaginatorDescription description)
    {
        m_description = description;
        // A copy, so later changes to the description's list do not reach the paginator.
        m_elements = description.Elements != null ? new List<GameObject>(description.Elements) : new List<GameObject>();
        if (description.Elements == null) GameLog.warn("Paginator::Paginator() : description.Elements == null", "UI");
        if (description.ElementsAnchor == null) GameLog.warn("Paginator::Paginator() : description.ElementsAnchor == null", "UI");
        if (description.ElementsPerPage == 0) GameLog.warn("Paginator::Paginator() : description.ElementsPerPage == 0", "UI");
        if (description.Alignment == PaginatorAlignment.ALIGN_NONE) GameLog.warn("Paginator::Paginator() : description.Alignment == AlignmentStyle.ALIGN_NONE", "UI");
        Align();
    }

    /// <summary>
    /// A page size of zero or less counts as 1, which keeps the divisions here from failing.
    /// </summary>
    private int PerPage => Math.Max(1, m_description.ElementsPerPage);

    public int CurrentPage => m_currentPage;
    public int PageCount => m_elements.Count == 0 ? 0 : lastPageNumber() + 1;

    /// <summary>
    /// 7 elements at 3 a page give 6 / 3 = 2, the third page; exactly 6 give 5 / 3 = 1, so no empty
    /// page follows.
    /// </summary>
    public int lastPageNumber() => Math.Abs(m_elements.Count - 1) / PerPage;

    private void Align()
    {
        var anchor = m_description.ElementsAnchor;
        if (anchor == null) return;
        var a = anchor.LocalPosition;
        for (int i = 0; i < m_elements.Count; i++)
        {
            var e = m_elements[i];
            e.SetParent(anchor.gameObject);
            // The column restarts on each page: at 3 a page, width 100 and padding 10, element 4
            // is in column 1, at 110. Pages therefore share the same places.
            float offset = m_description.Alignment == PaginatorAlignment.ALIGN_HORIZONTAL
                ? (m_description.ElementDimensions.X + m_description.ElementPadding.X) * (i % PerPage)
                : 0;
            e.Transform.LocalPosition = new Vector3(a.X + offset, a.Y, a.Z);
        }
    }

    /// <summary>Shows page <paramref name="page"/> (its elements only); a page with no element changes nothing.</summary>
    public void ShowPage(int page)
    {
        int first = page * PerPage;
        if (page < 0 || first >= m_elements.Count) return;
        // The last page may be short: 7 elements at 3 a page leave 6 % 3 + 1 = 1, while 6 leave 5
        // % 3 + 1 = 3.
        int count = page == lastPageNumber() ? Math.Abs(m_elements.Count - 1) % PerPage + 1 : PerPage;
        // Clears the page shown before, which lies in the same places.
        Hide();
        for (int i = first; i < first + count && i < m_elements.Count; i++)
        {
            if (m_description.ShowMethod != null) m_description.ShowMethod(m_elements[i]);
            else m_elements[i].SetActive(true);
        }
    }

    public void ShowNextPage()
    {
        if (m_currentPage >= lastPageNumber()) return;
        m_currentPage++;
        ShowPage(m_currentPage);
    }

    public void ShowPreviousPage()
    {
        if (m_currentPage <= 0) return;
        m_currentPage--;
        ShowPage(m_currentPage);
    }

    public void Hide()
    {
        foreach (var e in m_elements)
        {
            if (m_description.HideMethod != null) m_description.HideMethod(e);
            else e.SetActive(false);
        }
    }
}
