using System.Reflection;

namespace TARN;

/// <summary>Field copying between save record versions.</summary>
public static class SaveDataTool
{
    /// <summary>
    /// For every public instance field of the parent's run-time class (its own and its bases'), sets the
    /// same field of <paramref name="child"/> to the parent's value. The copy is shallow: referenced
    /// objects are shared. The child's class must have every such field (it derives from the parent's).
    /// </summary>
    public static void CopyFieldFrom<TParent, TChild>(TParent parent, TChild child)
        where TParent : class where TChild : class
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(child);
        var childType = child.GetType();
        foreach (var field in parent.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var target = field.DeclaringType == childType || field.DeclaringType!.IsAssignableFrom(childType)
                ? field
                : childType.GetField(field.Name, BindingFlags.Public | BindingFlags.Instance)
                  ?? throw new InvalidOperationException(
                      $"{childType.Name} has no public field {field.Name} to copy from {parent.GetType().Name}.");
            target.SetValue(child, field.GetValue(parent));
        }
    }
}
