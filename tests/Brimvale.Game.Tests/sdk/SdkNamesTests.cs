using System.Reflection;
using Brimvale.Engine;
using Brimvale.SDK;
using Brimvale.SdkSimulator;

namespace Brimvale.Game.Tests.Sdk;

/// <summary>
/// The host and the SDK simulator know the SDK only by name: the class the host asks for and the
/// listener interfaces its proxies implement must be the ones the simulator registers and takes.
/// </summary>
public sealed class SdkNamesTests
{
    private static IEnumerable<Type> Types(Assembly assembly) => assembly.GetTypes();

    private static SortedSet<string> HostListenerInterfaces() => new(
        Types(typeof(SdkListener).Assembly)
            .Where(type => type.IsSubclassOf(typeof(SdkListener)) && !type.IsAbstract)
            .Select(type => ((AndroidJavaProxy)Activator.CreateInstance(type)!).javaInterface),
        StringComparer.Ordinal);

    private static SortedSet<string> SimulatorListenerInterfaces() => new(
        Types(typeof(SimulatedSdk).Assembly)
            .SelectMany(type => type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .SelectMany(method => method.GetParameters())
            .Select(parameter => parameter.GetCustomAttribute<JavaInterfaceAttribute>()?.name)
            .OfType<string>(),
        StringComparer.Ordinal);

    [Fact]
    public void The_host_asks_for_the_SDK_class_the_simulator_registers()
    {
        string[] simulated = Types(typeof(SimulatedSdk).Assembly)
            .Select(type => type.GetCustomAttribute<JavaClassAttribute>()?.name)
            .OfType<string>()
            .Distinct()
            .ToArray();

        Assert.Equal([AndroidJavaManager.SDK_CLASS], simulated);
        Assert.Equal(AndroidJavaManager.SDK_CLASS, SimulatedSdk.SDK_CLASS);
    }

    [Fact]
    public void Every_listener_interface_of_the_host_is_one_the_simulator_takes()
    {
        SortedSet<string> host = HostListenerInterfaces();

        Assert.Contains(SdkListener.LISTENER_PACKAGE + "IPrivacyViewListener", host);
        Assert.All(host, name => Assert.StartsWith(SdkListener.LISTENER_PACKAGE, name));
        // The simulator takes the whole SDK; the host may not use every listener yet.
        Assert.Subset(SimulatorListenerInterfaces(), host);
    }
}
