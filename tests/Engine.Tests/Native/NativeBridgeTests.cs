using Engine;

namespace Engine.Tests.Native;

/// <summary>The engine's native bridge over a small native side: lookups, calls, handles and native messages.</summary>
public class NativeBridgeTests
{
    /// <summary>One class "demo.Greeter" with a static "make" (an object), a static field "count" and an object method "greet(string, int)".</summary>
    private sealed class DemoSide : INativeBackend
    {
        public readonly List<string> Calls = new();
        public EngineRuntime? Runtime;

        public void Attach(EngineRuntime runtime) => Runtime = runtime;

        public INativeClassBackend? FindClass(string name) => name == "demo.Greeter" ? new Greeter(this) : null;

        public void Dispose() { }

        private sealed class Greeter(DemoSide side) : INativeClassBackend, INativeInstance
        {
            public string ClassName => "demo.Greeter";

            public bool TryCallStatic(string method, object?[] args, out object? result)
            {
                result = method == "make" && args.Length == 0 ? this : null;
                if (result is null) return false;
                side.Calls.Add("make");
                return true;
            }

            public bool TryGetStatic(string field, out object? value)
            {
                value = field == "count" ? 3L : null;
                return value is not null;
            }

            public bool TryCall(string method, object?[] args, out object? result)
            {
                result = null;
                if (method != "greet" || args is not [string who, long times]) return false;
                side.Calls.Add("greet " + who + " " + times);
                result = who + "×" + times;
                return true;
            }
        }
    }

    public sealed class Receiver : Behaviour
    {
        public readonly List<(string Text, int Thread, int Frame)> Got = new();

        public void OnAnswer(string text) => Got.Add((text, Environment.CurrentManagedThreadId, Time.FrameCount));

        public void Echo(string text)
        {
            Got.Add((text, Environment.CurrentManagedThreadId, Time.FrameCount));
            EngineRuntime.Current.SendNativeMessage(SceneObject.Name, nameof(OnAnswer), text + " again");
        }

        public void Throws(string text) => throw new InvalidOperationException("receiver failed on " + text);
    }

    [Fact]
    public void A_class_by_name_gives_static_calls_fields_and_objects_whose_methods_take_strings_and_integers()
    {
        var side = new DemoSide();
        using var engine = new HeadlessEngine(native: side);
        Assert.Same(engine.Runtime, side.Runtime);
        using NativeClass greeter = NativeClass.Find("demo.Greeter");
        Assert.Equal(3, greeter.GetStatic<int>("count"));
        using NativeObject obj = greeter.CallStatic<NativeObject>("make");
        Assert.Equal("ana×2", obj.Call<string>("greet", "ana", 2));
        Assert.Equal(["make", "greet ana 2"], side.Calls);
        Assert.Equal(2, engine.Runtime.OpenNativeHandles);
    }

    [Theory]
    [InlineData("class", "Failed to find native class 'demo.Missing': the native side has no such class.")]
    [InlineData("static", "Failed to call native method 'demo.Greeter.destroy': the class has no such static method taking 0 argument(s).")]
    [InlineData("field", "Failed to read native field 'demo.Greeter.size': the class has no such static field.")]
    [InlineData("method", "Failed to call native method 'demo.Greeter.greet': the object has no such method taking 1 argument(s).")]
    public void Something_missing_raises_an_error_that_names_it(string what, string message)
    {
        using var engine = new HeadlessEngine(native: new DemoSide());
        var ex = Assert.Throws<NativeException>(() =>
        {
            switch (what)
            {
                case "class": NativeClass.Find("demo.Missing"); break;
                case "static": using (var c = NativeClass.Find("demo.Greeter")) c.CallStatic("destroy"); break;
                case "field": using (var c = NativeClass.Find("demo.Greeter")) c.GetStatic<int>("size"); break;
                case "method":
                    using (var c = NativeClass.Find("demo.Greeter"))
                    using (var o = c.CallStatic<NativeObject>("make"))
                        o.Call("greet", "only a name");
                    break;
            }
        });
        Assert.Equal(message, ex.Message);
        Assert.Equal(0, engine.Runtime.OpenNativeHandles);
    }

    [Fact]
    public void Without_a_native_side_every_class_is_missing()
    {
        using var engine = new HeadlessEngine();
        Assert.IsType<NullNativeBackend>(engine.Runtime.Native);
        Assert.Throws<NativeException>(() => NativeClass.Find(NativePlayer.ClassName));
    }

    [Fact]
    public void A_released_handle_refuses_calls_and_is_no_longer_counted()
    {
        using var engine = new HeadlessEngine(native: new DemoSide());
        NativeClass greeter = NativeClass.Find("demo.Greeter");
        greeter.Dispose();
        greeter.Dispose();
        Assert.Equal(0, engine.Runtime.OpenNativeHandles);
        Assert.Throws<ObjectDisposedException>(() => greeter.CallStatic("make"));
    }

    [Fact]
    public void Arguments_other_than_text_numbers_flags_and_native_objects_are_refused()
    {
        using var engine = new HeadlessEngine(native: new DemoSide());
        using NativeClass greeter = NativeClass.Find("demo.Greeter");
        using NativeObject obj = greeter.CallStatic<NativeObject>("make");
        var ex = Assert.Throws<ArgumentException>(() => obj.Call("greet", "ana", 2.5));
        Assert.Contains("argument 2 is a Double", ex.Message);
    }

    [Fact]
    public void A_message_sent_from_another_thread_arrives_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        using var engine = new HeadlessEngine(native: new DemoSide());
        var receiver = new SceneObject("SDKControl").AddComponent<Receiver>();
        engine.Step();
        int frame = Time.FrameCount;
        var sender = new Thread(() => engine.Runtime.SendNativeMessage("SDKControl", nameof(Receiver.OnAnswer), "1;u;t"));
        sender.Start();
        sender.Join();
        Assert.Empty(receiver.Got);
        Assert.Equal(1, engine.Runtime.PendingNativeMessages);
        engine.Step();
        Assert.Equal([("1;u;t", engine.Runtime.MainThreadId, frame + 1)], receiver.Got);
    }

    [Fact]
    public void A_message_sent_while_messages_are_delivered_waits_for_the_next_frame()
    {
        using var engine = new HeadlessEngine(native: new DemoSide());
        var receiver = new SceneObject("SDKControl").AddComponent<Receiver>();
        engine.Step();
        engine.Runtime.SendNativeMessage("SDKControl", nameof(Receiver.Echo), "hi");
        engine.Step();
        Assert.Equal(["hi"], receiver.Got.Select(g => g.Text));
        engine.Step();
        Assert.Equal(["hi", "hi again"], receiver.Got.Select(g => g.Text));
    }

    [Fact]
    public void Undeliverable_messages_and_failing_receivers_are_logged_and_the_rest_still_arrive()
    {
        using var engine = new HeadlessEngine(native: new DemoSide());
        var receiver = new SceneObject("SDKControl").AddComponent<Receiver>();
        engine.Step();
        engine.Runtime.SendNativeMessage("Nobody", "OnAnswer", "a");
        engine.Runtime.SendNativeMessage("SDKControl", "NoSuchMethod", "b");
        engine.Runtime.SendNativeMessage("SDKControl", nameof(Receiver.Throws), "c");
        engine.Runtime.SendNativeMessage("SDKControl", nameof(Receiver.OnAnswer), "d");
        engine.Step();
        Assert.Equal(["d"], receiver.Got.Select(g => g.Text));
        Assert.Contains(engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("no active scene object is named 'Nobody'"));
        Assert.Contains(engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("public method 'NoSuchMethod(string)'"));
        Assert.Contains(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("receiver failed on c"));
    }
}
