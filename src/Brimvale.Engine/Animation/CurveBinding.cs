/*
 * Applies one sampled curve value to a component property reached from an animated root object.
 * The constructor splits the property name once; Apply then finds the target, has Resolve supply
 * the property, and writes the value. A missing object, component or usable property makes Apply
 * return without writing. The cached lookup is the only state that changes after construction.
 */
using System.Numerics;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>
/// Where a curve writes: a float member of a component, or one field (x, y, z, w or r, g, b, a) of a
/// vector or colour member. Members are found by reflection once per component type.
/// </summary>
internal sealed class CurveBinding
{
    private PropertyInfo? m_property;
    /// <summary>
    /// Set even when the lookup fails, so a null m_property for this type is a remembered miss and
    /// is not searched again.
    /// </summary>
    private Type? m_resolvedFor;

    public CurveBinding(string path, Type type, string property, AnimationCurve curve)
    {
        this.path = path;
        this.type = type;
        this.property = property;
        this.curve = curve;
        int dot = property.LastIndexOf('.');
        // Splits at the last dot: "localPosition.x" gives member "localPosition" and field "x",
        // while "alpha" gives member "alpha" and an empty field.
        member = dot < 0 ? property : property[..dot];
        field = dot < 0 ? "" : property[(dot + 1)..];
    }

    public string path { get; }
    public Type type { get; }
    public string property { get; }
    public AnimationCurve curve { get; }
    private string member { get; }
    private string field { get; }

    public void Apply(GameObject root, float value)
    {
        Transform? target = path.Length == 0 ? root.transform : root.transform.Find(path);
        if (target is null || target.gameObject.GetComponent(type) is not { } component)
        {
            return;
        }
        PropertyInfo? info = Resolve(component.GetType());
        if (info is null)
        {
            return;
        }
        if (field.Length == 0)
        {
            info.SetValue(component, value);
            return;
        }
        // The vector and colour values are structs, so this is a boxed copy: one field is changed
        // and the whole value must be written back, which keeps the other fields.
        object? current = info.GetValue(component);
        object? changed = current switch
        {
            Vector3 v => With(v, value),
            Vector2 v => field switch { "x" => v with { X = value }, "y" => v with { Y = value }, _ => v },
            Color c => field switch { "r" => c with { r = value }, "g" => c with { g = value }, "b" => c with { b = value }, "a" => c with { a = value }, _ => c },
            _ => null,
        };
        if (changed != null)
        {
            info.SetValue(component, changed);
        }
    }

    private Vector3 With(Vector3 v, float value) => field switch
    {
        "x" => v with { X = value },
        "y" => v with { Y = value },
        "z" => v with { Z = value },
        _ => v,
    };

    private PropertyInfo? Resolve(Type componentType)
    {
        // Keyed on the component's runtime type, which may derive from the bound type. Only the
        // latest type is held, so alternating types repeat the lookup.
        if (m_resolvedFor != componentType)
        {
            m_resolvedFor = componentType;
            m_property = componentType.GetProperty(member, BindingFlags.Instance | BindingFlags.Public);
            // Without a field the raw float is assigned, so the property must be exactly float.
            if (m_property is { CanWrite: false } || (m_property != null && field.Length == 0 && m_property.PropertyType != typeof(float)))
            {
                m_property = null;
            }
        }
        return m_property;
    }
}
