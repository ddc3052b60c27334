using Engine;

namespace Engine.Tests;

/// <summary>Which method a call by name reaches along a class chain: the most derived declaration, the class's own
/// methods of any access and what it inherits except a base class's private ones, never object's.</summary>
public class MethodByNameTests
{
    private class Base : Behaviour
    {
        public readonly List<string> calls = new();
        public virtual void Hit() => calls.Add("Base.Hit");
        public void Shadow() => calls.Add("Base.Shadow");
        protected void Prot() => calls.Add("Base.Prot");
        private void Secret() => calls.Add("Base.Secret");
        public void OnlyBase() => calls.Add("Base.OnlyBase");
        internal void Keep() => Secret();
    }

    private sealed class Derived : Base
    {
        public override void Hit() => calls.Add("Derived.Hit");
        public new void Shadow() => calls.Add("Derived.Shadow");
        private void Own() => calls.Add("Derived.Own");
        internal void KeepOwn() => Own();
    }

    [Theory]
    [InlineData("Hit", "Derived.Hit")]
    [InlineData("Shadow", "Derived.Shadow")]
    [InlineData("Prot", "Base.Prot")]
    [InlineData("OnlyBase", "Base.OnlyBase")]
    [InlineData("Own", "Derived.Own")]
    [InlineData("Secret", "")]
    [InlineData("GetType", "")]
    [InlineData("MemberwiseClone", "")]
    public void A_message_reaches_the_method_the_rule_names(string name, string expected)
    {
        using var w = new TestWorld();
        var d = new SceneObject("d").AddComponent<Derived>();
        int called = d.sceneObject.SendMessage(name, null, requireReceiver: false);
        Assert.Equal(expected, string.Join(" ", d.calls));
        Assert.Equal(expected.Length == 0 ? 0 : 1, called);
    }
}
