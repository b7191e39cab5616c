using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Brimvale.Animations;

/// <summary>
/// Writes a member only when its declaring type's method "ShouldSerializeMethod" (if it has one)
/// answers true for the object.
/// </summary>
public sealed class ShouldSerializeContractResolver : DefaultContractResolver
{
    protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
    {
        JsonProperty property = base.CreateProperty(member, memberSerialization);
        if (property.Ignored || member.DeclaringType is not { } type)
        {
            return property;
        }
        MethodInfo? method = type.GetMethod("ShouldSerializeMethod", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method != null && method.ReturnType == typeof(bool))
        {
            property.ShouldSerialize = instance => instance != null && (bool)method.Invoke(instance, null)!;
        }
        return property;
    }
}
