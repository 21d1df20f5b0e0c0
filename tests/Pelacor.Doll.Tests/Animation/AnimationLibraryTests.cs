/*
 * Pins down how AnimationLibrary filters, edits and draws from its entries, using small libraries
 * built in memory with the Library and Entry helpers. Queries are compared through Names, so most
 * checks cover both which entries match and their catalogue order. The default entries are set
 * separately from the list: the random getters fall back to them when nothing matches, and
 * Initialize has to name them too.
 */
using Pelacor.Animation;
using static Pelacor.Doll.Tests.TestAssets;

namespace Pelacor.Doll.Tests.Animation;

public class AnimationLibraryTests
{
    /// <summary>
    /// Keeps the order of the query result, so comparing with an array also checks the sequence.
    /// </summary>
    private static List<string> Names(IEnumerable<AnimationEntry> entries) => entries.Select(e => e.GetAnimationName()).ToList();

    [Fact]
    public void Empty_library_answers_empty_lists_and_its_defaults()
    {
        var library = Library();
        Assert.Empty(library.GetAnimationsByState(DollState.Standing));
        Assert.Empty(library.GetTouchReactionAnimations(BodyPart.Head, DollGender.Female));
        Assert.Empty(library.GetAnimationsByPersonalityTag("COOL"));
        Assert.Empty(library.GetAnimationsByPersonalityTags(null));
        // With neither a match nor a default the getter returns null; once the defaults are set
        // below, the same kind of call returns them.
        Assert.Null(library.GetRandomStandingAnimation(DollGender.Female));

        var stand = Entry("Idle_Stand");
        var idle = Entry("Idle_LookAround");
        library.defaultStandingAnimation = stand;
        library.defaultIdleAnimation = idle;
        Assert.Same(stand, library.GetRandomStandingAnimation(DollGender.Male));
        Assert.Same(idle, library.GetRandomIdleAnimation(DollGender.Male));
    }

    [Fact]
    public void State_query_takes_the_purpose_flag_in_catalogue_order_whatever_the_category()
    {
        // A and C share the flag but differ in category, and B lies between them without it. The
        // result must skip B and keep A before C.
        var library = Library(
            Entry("A", e => { e.isInteractionAnimation = true; e.category = AnimationCategory.Emotion; }),
            Entry("B", e => e.isStandingAnimation = true),
            Entry("C", e => { e.isInteractionAnimation = true; e.category = AnimationCategory.Reaction; }));

        Assert.Equal(["A", "C"], Names(library.GetAnimationsByState(DollState.Interacting)));
        // A state value that no purpose flag answers to gives an empty list, not an exception.
        Assert.Empty(library.GetAnimationsByState((DollState)9));
    }

    [Theory]
    [InlineData(DollGender.Female, new[] { "F", "U" })]
    [InlineData(DollGender.Male, new[] { "M", "U" })]
    [InlineData(DollGender.Unisex, new[] { "F", "M", "U" })]
    public void Gender_query(DollGender doll, string[] expected)
    {
        // U keeps the gender that Entry gives it and is offered to every doll. A Unisex doll
        // accepts all three entries, while the others get their own gender plus U.
        var library = Library(
            Entry("F", e => e.applicableGender = DollGender.Female),
            Entry("M", e => e.applicableGender = DollGender.Male),
            Entry("U"));
        Assert.Equal(expected, Names(library.GetAnimationsByGender(doll)));
    }

    [Fact]
    public void Personality_tag_upper_cases_the_query_only_while_the_list_form_ignores_case_on_both_sides()
    {
        var library = Library(
            Entry("Upper", e => e.personalityTags = ["COOL"]),
            Entry("Lower", e => e.personalityTags = ["cool"]),
            Entry("Other", e => e.personalityTags = ["SHY"]));

        // The query "cool" becomes "COOL" and is then matched exactly, so an entry stored in lower
        // case is never found this way.
        Assert.Equal(["Upper"], Names(library.GetAnimationsByPersonalityTag("cool")));
        Assert.Equal(["Upper", "Lower"], Names(library.GetAnimationsByPersonalityTags(["cool"])));
        // An empty tag list means no filter, so all three entries come back.
        Assert.Equal(3, library.GetAnimationsByPersonalityTags([]).Count);
    }

    [Fact]
    public void Touch_reactions_need_the_interaction_flag_and_the_part()
    {
        var library = Library(
            Entry("HeadPat", e => { e.isInteractionAnimation = true; e.applicableBodyParts = [BodyPart.Head]; }),
            Entry("HeadEmotion", e => e.applicableBodyParts = [BodyPart.Head]),
            Entry("HandShake", e => { e.isInteractionAnimation = true; e.applicableBodyParts = [BodyPart.Hand]; e.applicableGender = DollGender.Male; }));

        // HeadEmotion names the right part but lacks the interaction flag, so it is left out.
        Assert.Equal(["HeadPat"], Names(library.GetTouchReactionAnimations(BodyPart.Head)));
        // HandShake has both the flag and the part; only its Male gender rules it out.
        Assert.Empty(library.GetTouchReactionAnimations(BodyPart.Hand, DollGender.Female));
    }

    [Fact]
    public void Add_skips_clipless_and_taken_names_remove_takes_all_and_lookup_finds_the_first()
    {
        // The library starts with two entries of the same name, so duplicates can exist even
        // though AddAnimation refuses to create them.
        var first = Entry("Wave");
        var second = Entry("Wave");
        var library = Library(first, second);

        library.AddAnimation(Entry("Wave"));
        library.AddAnimation(new AnimationEntry { animationName = "NoClip" });
        // The count is still 2: the first addition had a taken name and the second had no clip.
        Assert.Equal(2, library.allAnimations.Count);
        Assert.Same(first, library.GetAnimationByName("Wave"));
        // Lookup by name is case-sensitive, unlike the tag queries.
        Assert.Null(library.GetAnimationByName("wave"));

        library.AddAnimation(Entry("Nod"));
        library.RemoveAnimation("Wave");
        Assert.Equal(["Nod"], Names(library.allAnimations));
    }

    [Fact]
    public void Random_getter_draws_only_matching_entries()
    {
        var library = Library(
            Entry("A", e => e.isIdleAnimation = true),
            Entry("B", e => { e.isIdleAnimation = true; e.applicableGender = DollGender.Male; }),
            Entry("C", e => e.isStandingAnimation = true));

        // B fails on gender and C on purpose, leaving A alone. Repeating the draw 50 times makes
        // it very unlikely that a wrongly admitted entry would go unseen.
        var drawn = Enumerable.Range(0, 50).Select(_ => library.GetRandomIdleAnimation(DollGender.Female)!.GetAnimationName()).Distinct();
        Assert.Equal(["A"], drawn);
    }

    [Fact]
    public void Initialize_names_entries_and_defaults_from_their_clips()
    {
        var entry = new AnimationEntry { clip = new Pelacor.Engine.AnimationClip("Wave", 1f) };
        // This entry is only a default and never joins allAnimations, so Initialize must visit the
        // defaults as well as the list to name it.
        var fallback = new AnimationEntry { clip = new Pelacor.Engine.AnimationClip("Idle_Stand", 4f) };
        var library = Library(entry);
        library.defaultStandingAnimation = fallback;

        library.Initialize(new Pelacor.Engine.EngineLog());

        Assert.Equal("Wave", entry.animationName);
        Assert.Equal("Idle_Stand", fallback.animationName);
    }
}
