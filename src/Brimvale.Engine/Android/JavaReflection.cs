/*
 * Carries calls across the Java bridge in both directions by reflection. Call and GetField serve
 * the C# side: they pick a member whose types agree exactly, unwrap Java objects on the way in,
 * wrap them on the way out, and turn failures into AndroidJavaException. InvokeProxy serves the
 * Java side calling a C# listener, with looser integer matching and with the listener's own
 * exceptions left as they are. Method lookups are cached by type and name, while overloads are
 * matched against the arguments on each call.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text;

namespace Brimvale.Engine;

/// <summary>
/// Finds and runs the C# members that stand for Java methods and fields. Matching follows Java's
/// rules: name, argument types and result type must all agree, so a wrong argument or result type
/// fails the way a missing method does, with the signature in the message.
/// </summary>
internal static class JavaReflection
{
    /// <summary>
    /// Concurrent because calls may arrive on different threads. A name without methods is cached
    /// too, as an empty array. The two caches stay apart because their filters differ: a proxy also
    /// exposes non-public methods.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type type, string name), MethodInfo[]> s_javaMethods = new();
    private static readonly ConcurrentDictionary<(Type type, string name), MethodInfo[]> s_proxyMethods = new();

    public static string ClassNameOf(object target) =>
        target.GetType().GetCustomAttribute<JavaClassAttribute>()?.name ?? target.GetType().FullName ?? target.GetType().Name;

    public static object? Call(object target, string className, bool isStatic, string methodName, Type resultType, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= Array.Empty<object?>();
        // Built before the lookup because it also validates: an argument or result type the bridge
        // does not carry throws ArgumentException here, even if no method has that name.
        string signature = Signature(methodName, args, resultType);
        foreach (MethodInfo method in s_javaMethods.GetOrAdd((target.GetType(), methodName), FindJavaMethods))
        {
            if (Matches(method, args, resultType))
            {
                // The first matching overload wins. A null argument can fit several overloads, and
                // then the order reflection returns them in decides.
                return WrapResult(Run(method, target, Unwrap(args)), resultType);
            }
        }
        throw new AndroidJavaException(
            $"java.lang.NoSuchMethodError: no {(isStatic ? "static" : "non-static")} method with name='{methodName}' signature='{signature}' in class {ClassSignature(className)}");
    }

    public static object? GetField(object statics, string className, string fieldName, Type resultType)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        // Rejects an unsupported result type before any member is looked up, and supplies the text
        // for the error below.
        string typeSignature = ResultSignature(resultType);
        Type type = statics.GetType();
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        // A property is tried before a field. One that is write-only or of another type is passed
        // over, and the lookup goes on to the fields.
        if (type.GetProperty(fieldName, Flags) is { CanRead: true } property && ResultMatches(property.PropertyType, resultType))
        {
            try
            {
                return WrapResult(property.GetValue(statics), resultType);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what a getter throws, so the inner exception is the one to
                // report, as for a method.
                throw AsJavaException(e.InnerException);
            }
        }
        if (type.GetField(fieldName, Flags) is { } field && ResultMatches(field.FieldType, resultType))
        {
            return WrapResult(field.GetValue(statics), resultType);
        }
        throw new AndroidJavaException(
            $"java.lang.NoSuchFieldError: no static field with name='{fieldName}' signature='{typeSignature}' in class {ClassSignature(className)}");
    }

    public static object? InvokeProxy(AndroidJavaProxy proxy, string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        foreach (MethodInfo method in s_proxyMethods.GetOrAdd((proxy.GetType(), methodName), FindProxyMethods))
        {
            // Each overload is converted into an array of its own, so a failed attempt leaves
            // nothing behind for the next one.
            if (TryConvertForProxy(method.GetParameters(), args, out object?[] converted))
            {
                try
                {
                    return method.Invoke(proxy, converted);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    // Rethrows the listener's own exception with its original stack trace instead
                    // of reflection's wrapper. The throw after it is never reached; it only closes
                    // the path for the language's flow rules.
                    ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    throw;
                }
            }
        }
        string given = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
        throw new AndroidJavaException($"No such proxy method: {proxy.GetType().FullName}.{methodName}({given}) for interface {proxy.javaInterface}");
    }

    /// <summary>
    /// Leaves out what object declares, property accessors and generic definitions, so ToString is
    /// reachable only where a class overrides it.
    /// </summary>
    private static MethodInfo[] FindJavaMethods((Type type, string name) key) =>
        key.type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == key.name && m.DeclaringType != typeof(object) && !m.IsSpecialName && !m.IsGenericMethodDefinition)
            .ToArray();

    /// <summary>
    /// Methods declared by AndroidJavaProxy itself are left out, so its plumbing cannot be called
    /// as an interface method. Reflection does not return private methods of a base class, so a
    /// private listener method must be declared on the proxy's own class.
    /// </summary>
    private static MethodInfo[] FindProxyMethods((Type type, string name) key) =>
        key.type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(m => m.Name == key.name && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(AndroidJavaProxy)
                && !m.IsSpecialName && !m.IsGenericMethodDefinition)
            .ToArray();

    private static bool Matches(MethodInfo method, object?[] args, Type resultType)
    {
        ParameterInfo[] parameters = method.GetParameters();
        if (parameters.Length != args.Length || !ResultMatches(method.ReturnType, resultType))
        {
            return false;
        }
        for (int i = 0; i < args.Length; i++)
        {
            if (!ArgumentMatches(parameters[i], args[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// No widening takes place here: an int fills only an int parameter, not long or int?. Null
    /// fills reference types and nullable values. A wrapped object is tested by its target and
    /// never fills a string parameter.
    /// </summary>
    private static bool ArgumentMatches(ParameterInfo parameter, object? arg)
    {
        Type type = parameter.ParameterType;
        return arg switch
        {
            null => !type.IsValueType || Nullable.GetUnderlyingType(type) is not null,
            string => type == typeof(string),
            int => type == typeof(int),
            bool => type == typeof(bool),
            AndroidJavaProxy proxy => type.IsInstanceOfType(proxy) && TakesInterface(parameter, proxy.javaInterface),
            AndroidJavaObject obj => type != typeof(string) && type.IsInstanceOfType(obj.target),
            _ => false,
        };
    }

    /// <summary>
    /// A parameter without the attribute accepts a proxy for whatever interface; with it, the names
    /// must be equal, including case.
    /// </summary>
    private static bool TakesInterface(ParameterInfo parameter, string javaInterface) =>
        parameter.GetCustomAttribute<JavaInterfaceAttribute>() is not { } wanted || wanted.name == javaInterface;

    /// <summary>
    /// Asking for AndroidJavaObject accepts any reference type except string. Other requests need
    /// the exact type, so a call without a result does not find a method that returns int.
    /// </summary>
    private static bool ResultMatches(Type declared, Type wanted)
    {
        if (wanted == typeof(AndroidJavaObject))
        {
            return !declared.IsValueType && declared != typeof(string) && declared != typeof(void);
        }
        return declared == wanted;
    }

    /// <summary>
    /// Fills a new array so that the caller's own argument array keeps its wrappers.
    /// </summary>
    private static object?[] Unwrap(object?[] args)
    {
        var unwrapped = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            unwrapped[i] = args[i] is AndroidJavaObject obj ? obj.target : args[i];
        }
        return unwrapped;
    }

    private static object? Run(MethodInfo method, object target, object?[] args)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw AsJavaException(e.InnerException);
        }
    }

    /// <summary>
    /// An exception that is already a Java one passes through unchanged, so nested bridge calls do
    /// not wrap it twice. Others keep the original as inner exception, with its type name leading
    /// the message.
    /// </summary>
    private static Exception AsJavaException(Exception e) =>
        e as AndroidJavaException ?? new AndroidJavaException($"{e.GetType().FullName}: {e.Message}", e);

    /// <summary>
    /// Null stays null rather than becoming a wrapper around nothing, and a result that is already
    /// wrapped is not wrapped again.
    /// </summary>
    private static object? WrapResult(object? result, Type resultType) =>
        resultType == typeof(AndroidJavaObject) && result is not null and not AndroidJavaObject ? new AndroidJavaObject(result) : result;

    private static bool TryConvertForProxy(ParameterInfo[] parameters, object?[] args, out object?[] converted)
    {
        converted = new object?[args.Length];
        if (parameters.Length != args.Length)
        {
            return false;
        }
        for (int i = 0; i < args.Length; i++)
        {
            if (!TryConvertForProxy(args[i], parameters[i].ParameterType, out converted[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Tries the value as it is first, then converts between integer types.
    /// </summary>
    private static bool TryConvertForProxy(object? value, Type type, out object? converted)
    {
        converted = value;
        if (value is null)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        }
        if (type.IsInstanceOfType(value))
        {
            return true;
        }
        // Convert.ChangeType does not accept a nullable target, so long? is converted as long;
        // reflection takes the boxed long for the nullable parameter.
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (IsInteger(value.GetType()) && IsInteger(target))
        {
            try
            {
                // The conversion is range-checked: 200 fills a byte, while 300 overflows and makes
                // this overload a mismatch rather than an error.
                converted = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return false;
            }
        }
        return false;
    }

    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte);

    /// <summary>
    /// Writes the call in JVM descriptor form: the arguments 1 and "a" with a bool result give
    /// (ILjava/lang/String;)Z. Null has no type of its own and is shown as Object.
    /// </summary>
    private static string Signature(string methodName, object?[] args, Type resultType)
    {
        var text = new StringBuilder("(");
        for (int i = 0; i < args.Length; i++)
        {
            text.Append(args[i] switch
            {
                null => "Ljava/lang/Object;",
                string => "Ljava/lang/String;",
                int => "I",
                bool => "Z",
                AndroidJavaProxy proxy => ClassSignature(proxy.javaInterface),
                AndroidJavaObject obj => ClassSignature(obj.className),
                _ => throw new ArgumentException(
                    $"Argument {i + 1} of the Java call '{methodName}' is a {args[i]!.GetType().Name}: Java calls take texts, 32-bit integers, booleans, Java objects and listener proxies.",
                    nameof(args)),
            });
        }
        return text.Append(')').Append(ResultSignature(resultType)).ToString();
    }

    /// <summary>
    /// Lists the result types the bridge carries; others, such as long or float, throw.
    /// </summary>
    private static string ResultSignature(Type resultType) =>
        resultType == typeof(void) ? "V"
        : resultType == typeof(string) ? "Ljava/lang/String;"
        : resultType == typeof(int) ? "I"
        : resultType == typeof(bool) ? "Z"
        : resultType == typeof(AndroidJavaObject) ? "Ljava/lang/Object;"
        : throw new ArgumentException($"A Java call gives none, bool, int, string or AndroidJavaObject, not {resultType.Name}.", nameof(resultType));

    /// <summary>
    /// Turns a dotted name into descriptor form: a.b.C becomes La/b/C;.
    /// </summary>
    private static string ClassSignature(string className) => "L" + className.Replace('.', '/') + ";";
}
