using System.Globalization;
using System.Reflection;

namespace Kethrune.Core;

public static class ObjectExtensions
{
    /// <summary>Logs every public field of the object at debug level.</summary>
    public static void DescribeFields(this object obj)
    {
        foreach (var f in obj.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            GameLog.debug("   " + f.Name + " : " + Convert.ToString(f.GetValue(obj), CultureInfo.InvariantCulture));
    }
}
