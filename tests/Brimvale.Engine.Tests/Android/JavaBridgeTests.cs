/*
 * Checks the bridge through which engine code calls registered C# classes as if they were Java
 * classes, and through which a proxy is called back. The constructor registers GreeterClass as the
 * static side of one class name; its getInstance returns a Greeter, which Instance() hands to the
 * tests as an AndroidJavaObject to be called by method name. Failures are compared with the full
 * or partial exception text, so the wording of those messages is part of what is fixed here.
 * FrameLoop.Reset drops the registration, and xUnit constructs the class anew for each case, which
 * registers it again.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Android;

public sealed class JavaBridgeTests : EngineTest
{
    private const string CLASS = "com.example.Greeter";
    private const string LISTENER = "com.example.IGreetListener";

    public JavaBridgeTests() => AndroidJavaRegistry.Register(CLASS, new GreeterClass());

    /// <summary>
    /// Stands for the static members: CallStatic and GetStatic find getInstance and version here
    /// although both are C# instance members. It shares its class name with Greeter, so errors from
    /// either side name com/example/Greeter.
    /// </summary>
    [JavaClass(CLASS)]
    private sealed class GreeterClass
    {
        public Greeter getInstance() => new();

        public string version { get; } = "2.1";
    }

    [JavaClass(CLASS)]
    private sealed class Greeter
    {
        public AndroidJavaProxy? lastListener;
        public object? lastActivity;

        /// <summary>
        /// With "hi", 2 and true the name becomes "HI" and is repeated twice, giving "HIHI".
        /// </summary>
        public string greet(string name, int times, bool loud) => string.Concat(Enumerable.Repeat(loud ? name.ToUpperInvariant() : name, times));

        /// <summary>
        /// Returns -1 for null, so a null that crosses the bridge can be told from an empty string,
        /// which gives 0.
        /// </summary>
        public int length(string? text) => text?.Length ?? -1;

        public bool isReady() => true;

        /// <summary>
        /// The attribute ties the parameter to one Java interface. A proxy made for
        /// com.example.IOther is rejected although its C# type fits.
        /// </summary>
        public void listen([JavaInterface(LISTENER)] AndroidJavaProxy listener) => lastListener = listener;

        public void attach(object activity) => lastActivity = activity;

        public Greeter self() => this;

        public void fail() => throw new InvalidOperationException("greeter broke");

        /// <summary>
        /// Already a Java exception, so the caller gets its message unchanged, while the exception
        /// from fail arrives wrapped with its type name in front.
        /// </summary>
        public void failJava() => throw new AndroidJavaException("java.lang.IllegalStateException: not ready");
    }

    private sealed class Listener : AndroidJavaProxy
    {
        public readonly List<string> calls = new();

        public Listener(string javaInterface = LISTENER)
            : base(javaInterface)
        {
        }

        /// <summary>
        /// Records the thread id so that a test can prove on which thread the method ran.
        /// </summary>
        public void onGreeted(string text, long at) => calls.Add($"{text}@{at}:{Environment.CurrentManagedThreadId}");

        /// <summary>
        /// Private, yet Invoke reaches it. It takes an int, and a long argument is accepted when
        /// the value fits.
        /// </summary>
        private void onQuiet(int level) => calls.Add("quiet " + level);

        public void onBroken() => throw new FormatException("listener broke");
    }

    private static AndroidJavaObject Instance() => new AndroidJavaClass(CLASS).CallStatic<AndroidJavaObject>("getInstance")!;

    [Fact]
    public void Calls_carry_texts_integers_booleans_and_give_each_result_kind()
    {
        AndroidJavaObject greeter = Instance();

        Assert.Equal(CLASS, greeter.className);
        Assert.Equal("HIHI", greeter.Call<string>("greet", "hi", 2, true));
        // The cast makes this one null argument; a bare null would be taken as the whole argument
        // array.
        Assert.Equal(-1, greeter.Call<int>("length", (object?)null));
        Assert.True(greeter.Call<bool>("isReady"));
        Assert.Equal("2.1", new AndroidJavaClass(CLASS).GetStatic<string>("version"));
        AndroidJavaObject self = greeter.Call<AndroidJavaObject>("self")!;
        Assert.Same(greeter.target, self.target);
    }

    [Fact]
    public void Objects_and_proxies_reach_the_Java_side_as_themselves()
    {
        AndroidJavaObject greeter = Instance();
        AndroidJavaObject activity = new AndroidJavaClass(AndroidJavaRegistry.PLAYER_CLASS).GetStatic<AndroidJavaObject>("currentActivity")!;
        var listener = new Listener();

        greeter.Call("attach", activity);
        greeter.Call("listen", listener);

        // The target is the C# object behind the wrapper. It received the activity unwrapped, as a
        // HostActivity, and the proxy as the same instance.
        var target = (Greeter)greeter.target;
        Assert.IsType<HostActivity>(target.lastActivity);
        Assert.Same(listener, target.lastListener);
    }

    [Fact]
    public void A_missing_class_names_the_class()
    {
        var error = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing"));

        Assert.Equal("java.lang.ClassNotFoundException: com.example.Missing", error.Message);
    }

    /// <summary>
    /// Each row holds a label, a call and the signature expected in the error. The signature
    /// follows the arguments passed and the result type asked for, not the declared method: greet
    /// with "hi", "2" and true gives two String entries and a Z, and a call without a result type
    /// ends in V.
    /// </summary>
    public static TheoryData<string, Action<AndroidJavaObject>, string> Mismatches => new()
    {
        { "unknown name", g => g.Call("wave"), "name='wave' signature='()V'" },
        { "argument type", g => g.Call<string>("greet", "hi", "2", true), "name='greet' signature='(Ljava/lang/String;Ljava/lang/String;Z)Ljava/lang/String;'" },
        { "argument count", g => g.Call<int>("length"), "name='length' signature='()I'" },
        { "result type", g => g.Call<int>("isReady"), "name='isReady' signature='()I'" },
        { "result ignored", g => g.Call("isReady"), "name='isReady' signature='()V'" },
        { "other interface", g => g.Call("listen", new Listener("com.example.IOther")), "name='listen' signature='(Lcom/example/IOther;)V'" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_call_that_matches_no_method_fails_with_its_signature_and_class(string _, Action<AndroidJavaObject> call, string signature)
    {
        var error = Assert.Throws<AndroidJavaException>(() => call(Instance()));

        Assert.Equal($"java.lang.NoSuchMethodError: no non-static method with {signature} in class Lcom/example/Greeter;", error.Message);
    }

    [Fact]
    public void Missing_static_members_fail_the_same_way()
    {
        var cls = new AndroidJavaClass(CLASS);

        Assert.Equal("java.lang.NoSuchMethodError: no static method with name='getInstance' signature='(I)Ljava/lang/Object;' in class Lcom/example/Greeter;",
            Assert.Throws<AndroidJavaException>(() => cls.CallStatic<AndroidJavaObject>("getInstance", 1)).Message);
        Assert.Equal("java.lang.NoSuchFieldError: no static field with name='build' signature='Ljava/lang/String;' in class Lcom/example/Greeter;",
            Assert.Throws<AndroidJavaException>(() => cls.GetStatic<string>("build")).Message);
    }

    [Fact]
    public void Java_exceptions_reach_the_caller_as_Java_exceptions()
    {
        AndroidJavaObject greeter = Instance();

        var wrapped = Assert.Throws<AndroidJavaException>(() => greeter.Call("fail"));
        var passed = Assert.Throws<AndroidJavaException>(() => greeter.Call("failJava"));

        Assert.Equal("System.InvalidOperationException: greeter broke", wrapped.Message);
        Assert.IsType<InvalidOperationException>(wrapped.InnerException);
        Assert.Equal("java.lang.IllegalStateException: not ready", passed.Message);
    }

    /// <summary>
    /// The attach method takes any object, so the refusal is about the long and the double
    /// themselves, not about a missing method. Arguments are counted from 1.
    /// </summary>
    [Theory]
    [InlineData(5L)]
    [InlineData(2.5)]
    public void Arguments_Java_calls_do_not_take_are_refused_by_name(object argument)
    {
        var error = Assert.Throws<ArgumentException>(() => Instance().Call("attach", argument));

        Assert.StartsWith($"Argument 1 of the Java call 'attach' is a {argument.GetType().Name}", error.Message);
    }

    [Fact]
    public void A_reset_engine_knows_only_its_player_class_with_a_fresh_activity()
    {
        // Keeps the target, not the wrapper, because the final comparison is about the identity of
        // the activity behind it.
        object before = new AndroidJavaClass(AndroidJavaRegistry.PLAYER_CLASS).GetStatic<AndroidJavaObject>("currentActivity")!.target;

        FrameLoop.Reset();

        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(CLASS));
        object after = new AndroidJavaClass(AndroidJavaRegistry.PLAYER_CLASS).GetStatic<AndroidJavaObject>("currentActivity")!.target;
        Assert.NotSame(before, after);
    }

    [Fact]
    public void A_proxy_runs_the_method_of_the_called_name_on_the_calling_thread()
    {
        var listener = new Listener();
        int workerId = 0;

        var worker = new Thread(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            listener.Invoke("onGreeted", "hello", 7);
            listener.Invoke("onQuiet", 3L);
        });
        worker.Start();
        // The time limit turns a hanging Invoke into a failed test. After the join, workerId and
        // the calls list can be read here without a lock.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(new[] { $"hello@7:{workerId}", "quiet 3" }, listener.calls);
    }

    [Fact]
    public void A_proxy_refuses_unknown_methods_and_passes_on_its_own_exceptions()
    {
        var listener = new Listener();

        // The name exists, but one argument does not fit its two parameters, so it counts as
        // unknown.
        var missing = Assert.Throws<AndroidJavaException>(() => listener.Invoke("onGreeted", "hello"));
        var narrowing = Assert.Throws<AndroidJavaException>(() => listener.Invoke("onQuiet", long.MaxValue));
        // The listener's own exception arrives with its own type, unlike one thrown by a Greeter
        // method, which Call wraps.
        Assert.Throws<FormatException>(() => listener.Invoke("onBroken"));

        Assert.Equal($"No such proxy method: {typeof(Listener).FullName}.onGreeted(String) for interface {LISTENER}", missing.Message);
        Assert.Contains("onQuiet(Int64)", narrowing.Message);
    }
}
