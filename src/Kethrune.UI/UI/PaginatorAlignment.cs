/*
 * Layout choice for Paginator, whose constructor warns about the default, ALIGN_NONE.
 */
namespace Kethrune.UI;

public enum PaginatorAlignment
{
    ALIGN_NONE = 0,
    ALIGN_HORIZONTAL = 1,
    ALIGN_VERTICAL = 2,
}
