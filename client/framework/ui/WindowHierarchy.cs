namespace Obrinax.Client;

/// <summary>The three layers windows hang under; which one draws above which is decided by the scene.</summary>
public enum WindowHierarchy
{
    farm = 0,
    top = 1,
    bottom = 2,
}
