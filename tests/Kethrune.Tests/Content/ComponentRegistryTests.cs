/*
 * Checks how template JSON becomes components: which values a declared member accepts, what
 * happens to unknown kinds and malformed data, and how entities are copied. Build creates an
 * inactive object and hands the parsed template to EntityBuilder, which finds kinds through
 * ComponentRegistry; the tests then inspect the object or the captured log. Kinds describe their
 * members explicitly, and the last test uses those descriptions to fill and compare every
 * registered kind.
 */
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content;

public sealed class ComponentRegistryTests : IDisposable
{
    private readonly ContentTestState _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The last argument to BuildTemplate is the start of the message logged for a kind that cannot
    /// be resolved, which the test of unknown kinds looks for. Failures in member data come out of
    /// here as ComponentDataException.
    /// </summary>
    private GameObject Build(string template, string name = "e_test")
    {
        var o = new GameObject(_s.Host, name);
        o.SetActive(false);
        EntityBuilder.BuildTemplate(o, name, ContentTestState.Obj(template), "Unable to resolve test component type ");
        return o;
    }

    [Fact]
    public void ResourceDataFillsDeclaredMembersAndLeavesObjectsToTheComponent()
    {
        var o = Build("""
            {"components": {"Resource": {"Quantity": 5, "PremiumConversionRate": 5, "Storage": "wallet", "quantity": 9, "enabled": false, "Kind": "x",
             "OnOpen": {"Type": "Deterministic", "Contents": []}}}}
            """);
        var r = o.GetComponent<ResourceComponent>()!;
        // "quantity": 9 comes later in the data but does not replace 5, so member names are
        // case-sensitive.
        Assert.Equal(5, r.Quantity);
        Assert.Equal(5.0, r.PremiumConversionRate);
        Assert.Equal("wallet", r.Storage);
        Assert.Equal("Deterministic", r.OnOpen!.Type);
        // The data names neither of these two, so they keep the values given at construction.
        // "enabled" and "Kind" are in the data but are not declared members, so they have no
        // effect.
        Assert.Equal(-1, r.RegenUpTo);
        Assert.True(r.Purchaseable);
        Assert.True(r.enabled);
        Assert.Same(ResourceComponent.Kind, ComponentRegistry.KindOf(typeof(ResourceComponent)));
    }

    /// <summary>
    /// Whole numbers may widen but nothing narrows: 3000000000 exceeds the int maximum of
    /// 2147483647 and is refused for Quantity, yet fits the double PremiumConversionRate. Text and
    /// numbers do not convert into each other, nor 1 into a flag. Null and arrays are accepted
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"Quantity": 2.5}""", false)]
    [InlineData("""{"Quantity": 3000000000}""", false)]
    [InlineData("""{"Quantity": "5"}""", false)]
    [InlineData("""{"Premium": 1}""", false)]
    [InlineData("""{"Storage": 7}""", false)]
    [InlineData("""{"PremiumConversionRate": 3000000000}""", true)]
    [InlineData("""{"PremiumConversionRate": 2.5}""", true)]
    [InlineData("""{"Quantity": null, "Storage": ["a"]}""", true)]
    public void OnlyWideningConversionsAreAccepted(string data, bool accepted)
    {
        var template = """{"components": {"Resource": """ + data + "}}";
        if (accepted) Build(template);
        else Assert.Throws<ComponentDataException>(() => Build(template));
    }

    [Fact]
    public void LongMembersTakeWholeNumbersAndFloatsRefuseDoubles()
    {
        var kind = ComponentKind.For("Probe", static () => new ProbeComponent())
            .Long("Big", c => c.Big, (c, v) => c.Big = v)
            .Float("Small", c => c.Small, (c, v) => c.Small = v)
            .Enum<ProbeComponent.Mode>("Kind", c => c.Kind, (c, v) => c.Kind = v)
            .Build();
        // Has to come before Build, which can only resolve "Probe" once the registry knows it.
        ComponentRegistry.Register(kind);
        var o = Build("""{"components": {"Probe": {"Big": 7, "Small": 3, "Kind": 1}}}""");
        var p = o.GetComponent<ProbeComponent>()!;
        Assert.Equal((7L, 3f, ProbeComponent.Mode.B), (p.Big, p.Small, p.Kind));
        // The refusal goes by type, not by loss of precision: 1.5 is exact as a float, but a
        // fraction in JSON counts as a double.
        Assert.Throws<ComponentDataException>(() => Build("""{"components": {"Probe": {"Small": 1.5}}}"""));
    }

    [Fact]
    public void UnknownKindIsLoggedAndSkippedWhileOtherKindsAreBuilt()
    {
        using var log = new GameLogCapture();
        var o = Build("""
            {"components": {"Shell": {"Command": "rm"}, "KethruneGameObject": {}, "Icon": {"Default": "a"}, "Sound": {}}}
            """);
        // An unregistered kind is logged with the text given in Build and skipped, so the rest of
        // the template is still built. "Sound" gets a different message.
        Assert.Contains("Unable to resolve test component type ShellComponent", log.Text);
        Assert.Contains("Unable to resolve test component type KethruneGameObjectComponent", log.Text);
        Assert.Contains("SoundComponent (not available in this build yet", log.Text);
        // The KethruneGameObjectComponent comes from the template's root, not from the entry of
        // that name, which was refused above; it is added first, before the listed kinds.
        Assert.Equal(["KethruneGameObjectComponent", "IconComponent"], o.Components.Select(c => c.GetType().Name));
    }

    [Fact]
    public void ComponentDataThatIsNotAnObjectKeepsConstructionValues()
    {
        using var log = new GameLogCapture();
        var o = Build("""{"components": {"Resource": true}}""");
        Assert.Contains("WTF e_test", log.Text);
        // The component is still added, with its constructed value of -1, although its data was
        // unusable.
        Assert.Equal(-1, o.GetComponent<ResourceComponent>()!.RegenUpTo);
    }

    [Fact]
    public void RootFieldsFollowTheTemplateConventions()
    {
        var plain = Build("""{"tags": ["card", "abstract"]}""").GetComponent<KethruneGameObjectComponent>()!;
        // With no ids in the template, all three fall back to the entity's name.
        Assert.Equal(("e_test", "e_test", "e_test"), (plain.EntityTemplateId, plain.StatsId, plain.LocId));
        Assert.Equal(["card", "abstract"], plain.Tags);
        Assert.True(plain.IsAbstract);

        using var log = new GameLogCapture();
        var odd = Build("""{"StatsId": 7, "LocID": "loc_x", "inherits": 3, "tags": "card"}""").GetComponent<KethruneGameObjectComponent>()!;
        // A field that is present but not text gives null, not the fallback to the entity's name;
        // wrong tags give an empty list and a log message.
        Assert.Null(odd.StatsId);
        Assert.Equal("loc_x", odd.LocId);
        Assert.Null(odd.Inherits);
        Assert.Empty(odd.Tags);
        Assert.False(odd.IsAbstract);
        Assert.Contains("Invalid tag data for entity e_test", log.Text);
    }

    [Fact]
    public void CopiesCarryEveryDeclaredMemberOfEveryKind()
    {
        var source = new GameObject(_s.Host, "e_all");
        source.SetActive(false);
        // Going through the registry means a newly registered kind is covered without a change
        // here.
        foreach (var kindName in ComponentRegistry.RegisteredKinds)
        {
            ComponentRegistry.TryGetByClassName(kindName + "Component", out var kind);
            var c = source.AddComponent(kind.Create());
            foreach (var m in kind.Members)
            {
                // Each value fits the member's type: the int 7 also serves long and float members
                // by widening. A flag is inverted, so a copy that was merely constructed would
                // differ. Other kinds yield null and keep what construction gave them.
                object? value = m.Kind switch
                {
                    MemberKind.Int or MemberKind.Long or MemberKind.Float => 7,
                    MemberKind.Double => 7.5,
                    MemberKind.Text => "t",
                    MemberKind.Flag => !(bool)m.GetValue(c)!,
                    _ => null,
                };
                if (value != null) m.Assign(c, value, "e_all");
            }
        }
        var copy = EntityBuilder.Copy(source, "e_copy");
        // Types must agree in order too, since the loop below pairs components by index.
        Assert.Equal(source.Components.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));
        for (int i = 0; i < source.Components.Count; i++)
        {
            var kind = ComponentRegistry.KindOf(source.Components[i].GetType())!;
            foreach (var m in kind.Members)
                Assert.Equal(m.GetValue((BaseComponent)source.Components[i]), m.GetValue((BaseComponent)copy.Components[i]));
        }
    }

    private sealed class ProbeComponent : BaseComponent
    {
        /// <summary>
        /// A is 0 and B is 1, so the number 1 in the test's data selects B.
        /// </summary>
        public enum Mode { A, B }
        public long Big;
        public float Small;
        public Mode Kind;
    }
}
