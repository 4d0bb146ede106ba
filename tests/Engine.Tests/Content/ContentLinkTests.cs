/*
 * Checks that names written as text in YAML (sounds, scenes, object paths, animator states,
 * parameters and methods) are looked up during loading. One valid prototype, `Lamp`, uses each
 * kind of link and must load without errors. The theory then misspells one name at a time in that
 * text and expects an error at the changed place, so the first test is the baseline for the
 * second. Tables are covered apart, since their row type is given when they are read.
 */
using Xunit;

namespace OutpostZ.Engine.Tests.Content;

/// <summary>Names written as text resolve when content loads.</summary>
public class ContentLinkTests
{
    /// <summary>
    /// Links run in both directions. The `Lamp` component declares in code that it sets `Lit` and
    /// plays `On`, so its animator must have both, and a transition parameter in YAML must in turn
    /// be set by some code. The child `Door` has its own animator, driven through the `door` field.
    /// Line positions in the misspelt cases count from the top of this text.
    /// </summary>
    private const string Lamp = """
        - id: L
          components:
            - type: Lamp
              hum: blip
              next: S
              door: Door
            - type: Animator
              defaultState: Off
              states:
                - name: Off
                  next: On
                  tracks:
                    - {target: Door, property: active, keys: [{time: 0, value: [1]}]}
                    - {target: ., property: scale}
                  events:
                    - {time: 0.1, method: Flicker}
                - name: On
              transitions:
                - {from: "*", to: On, parameter: Lit, condition: "true"}
          children:
            - name: Door
              components:
                - type: Animator
                  states: [{name: Shut}]
                  transitions:
                    - {to: Shut, parameter: Open, condition: "false"}
        """;

    /// <summary>
    /// The scene `S` exists so that `next: S` has something to resolve to; `blip` comes from the
    /// fixtures.
    /// </summary>
    private static ContentLibrary Load(string lamp) =>
        ContentFixtures.Load(("prototypes/l.yaml", lamp), ("scenes/S.yaml", "- name: X\n"));

    [Fact]
    public void Links_that_resolve_give_no_errors()
    {
        Assert.Empty(Load(Lamp).Errors);
    }

    public static TheoryData<string, string, string> Misspelt => new()
    {
        { "hum: blip", "hum: blop", "prototypes/l.yaml(4,12): error L [Lamp].hum: unknown sound 'blop'" },
        { "next: S", "next: T", "prototypes/l.yaml(5,13): error L [Lamp].next: unknown scene 'T'" },
        { "target: Door,", "target: Dor,", "prototypes/l.yaml(13,24): error L [Animator].states[0].tracks[0].target: no object at path 'Dor' from 'L'" },
        { "property: scale", "property: size", "prototypes/l.yaml(14,37): error L [Animator].states[0].tracks[1].property: 'size' is not one of sprite" },
        { "method: Flicker", "method: Flick", "prototypes/l.yaml(16,35): error L [Animator].states[0].events[0].method: no component of 'L' has a public method 'Flick()'" },
        { "defaultState: Off", "defaultState: Of", "prototypes/l.yaml(8,21): error L [Animator].defaultState: no state named 'Of' (states: Off, On)" },
        { "parameter: Lit", "parameter: Lt", "prototypes/l.yaml(19,42): error L [Animator].transitions[0].parameter: no code sets parameter 'Lt' on this animator (it sets Lit)|prototypes/l.yaml(3,7): error L [Lamp]: the animator of 'L' has no transition on parameter 'Lit', which the code sets" },
        { "- name: On\n", "- name: Onn\n", "prototypes/l.yaml(3,7): error L [Lamp]: the animator of 'L' has no state 'On', which the code plays|prototypes/l.yaml(11,17): error L [Animator].states[0].next: no state named 'On'" },
        { "parameter: Open", "parameter: Opn", "prototypes/l.yaml(6,13): error L [Lamp].door: the animator of 'Door' has no transition on parameter 'Open', which the code sets|error L/Door [Animator].transitions[0].parameter: no code sets parameter 'Opn'" },
    };

    [Theory]
    [MemberData(nameof(Misspelt))]
    public void A_misspelt_name_is_an_error_at_its_place(string from, string to, string expected)
    {
        // `Replace` changes every occurrence, so the text to find must occur once in `Lamp`. If it
        // is not found the content stays valid, and the case fails for want of an error.
        var lib = Load(Lamp.Replace(from, to, StringComparison.Ordinal));

        foreach (string e in expected.Split('|'))
        {
            // Other errors may appear as well; just the listed ones are required.
            Assert.Contains(lib.Errors, x => x.Contains(e, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_table_resolves_its_names_too()
    {
        var lib = ContentFixtures.Load(("tables/loot.yaml", "- {id: 1, sound: blip}\n- {id: 2, sound: blop}\n"));

        // The type argument tells the loader that a row is a `Loot`, whose `sound` is marked as a
        // sound name. The returned rows are not needed here.
        lib.ReadTable<Loot[]>("tables/loot.yaml");

        // The index in `loot[1]` counts from 0 and the position (2,18) from 1, so both mean the
        // second row.
        Assert.Equal(new[] { "tables/loot.yaml(2,18): error loot[1].sound: unknown sound 'blop'" }, lib.Errors);
    }
}
