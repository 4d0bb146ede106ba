/*
 * Checks that a component field with a custom number type gets its value through that type's
 * conversion: authored 21 is stored as 42, in arrays too, and text that is no integer is a load
 * error.
 */
using Xunit;

namespace OutpostZ.Engine.Tests.Content;

public class AuthoredNumberTests
{
    [Fact]
    public void An_authored_number_reaches_the_field_only_through_its_conversion()
    {
        var lib = ContentFixtures.Load(("prototypes/c.yaml", """
            - id: C
              components:
                - type: Counter
                  value: 21
                  values: [1, 2, 3]
            - id: Bad
              components:
                - type: Counter
                  value: lots
            """));
        Assert.Single(lib.Errors);
        Assert.Contains("c.yaml(9,", lib.Errors[0]);
        Assert.Contains("integer", lib.Errors[0]);
        var c = lib.Instantiate("C", ContentFixtures.NewWorld(lib)).GetComponent<Counter>()!;
        Assert.Equal(42, c.value.Stored);
        Assert.Equal(new[] { 2, 4, 6 }, c.values.Select(v => v.Stored));
    }
}
