using System.Collections;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.State;

namespace Switchback.Game.Frontend;

/// <summary>The page between two scenes: after 2 s it loads the scene named in <see cref="GlobalVariables.sSceneToBeLoaded"/>
/// in the background and shows the load's progress, with a train fact on every second page.</summary>
public class LoadingPage : Behaviour
{
    public const float LoadDelay = 2f;
    public const string ISFromLoadingPageKey = "ISFromLoadingPage";
    /// <summary>Rotating entries of <see cref="allFacts"/>; the one after them holds the Arabic text.</summary>
    public const int RotatingFacts = 10;
    public const int ArabicHolder = 10;
    /// <summary>Arabic texts that take turns; the last of <see cref="arbicfacts"/> is left out of the rotation.</summary>
    public const int RotatingArabicFacts = 8;

    public SceneLoadOperation? _async;
    public UiText? Fact_text;
    public SceneObject[] allFacts = Array.Empty<SceneObject>();
    public UiImage? _ProgressBarSlider;
    public bool IsRestMenuAnimation;

    /// <summary>Next rotating fact entry; counts for the whole run of the app.</summary>
    public static int FactNum;
    /// <summary>Loading pages shown since the app started.</summary>
    public static int factShowingtime;

    public readonly string[] Facts =
    {
        "It is possible to travel from Portugal to Vietnam solely by train. At 17,000 km, this is the longest train journey in the world",
        "In parts of Cambodia people have made their own trains out of bamboo after regular services stopped running.",
        "The longest train station in England is little over 600 meters long. That\u2019s as large as 6 football fields.",
        "Current speed record for trains is held by French TGV bullet train. He reached the speed of 584km per hour and then braked for 16 kilometers before it managed to stop.",
        "The railroads also gave us standardized time zones.",
        "Today\u2019s bullet trains can top 300 mph.",
        "Ore trains in Sweden traveling down to the coast generate five times the amount of electricity they use, powering nearby towns and the return trip for other trains.",
        "America\u2019s first steam locomotive lost a race to a horse.",
        "The steam train that takes young wizards to their school in a famous series of films is a real engine, and it still pulls summer trains across the Glenfinnan Viaduct in the Scottish Highlands.",
        "In Moscow, stray dogs have learned to commute from the suburbs to the city. They reach the city, scavenge for food, then catch the train home in the evening.",
        "Most train horns are based on musical chords.",
        "There is a device known as a derailer. It is used to intentionally derail trains that enter into unauthorized areas.",
        "In 1869, Chinese and Irish laborers working on the Central Pacific Railway managed to lay down 10 miles of tracks in just one day. This accomplishment has not been matched even in modern times.",
    };

    /// <summary>Reshaped for display once, when the page is made.</summary>
    public readonly string[] arbicfacts = ArabicFactsInTypingOrder.Select(Reversetxt).ToArray();

    /// <summary>The Arabic facts as typed (logical order).</summary>
    public static readonly string[] ArabicFactsInTypingOrder =
    {
        "في موسكو، لقد تعلمت الكلاب الشاردة أن تذهب بانتظام من ضواحى \nالمدينة إلى المدينة. فهم يصلون إلى المدينة، ويبحثون عن الطعام في جميع \nالأنحاء، ثم يركبون القطار في المساء ليعودوا إلى ديارهم.",
        "المدينة. فهم يصلون إلى المدينة، ويبحثون عن الطعام في جميع\n الأنحاء، ثم يركبون القطار في المساء ليعودوا إلى ديارهم.\0",
        "معظم أبواق القطارات تعتمد على نغمات موسيقية.",
        "من الممكن السفر من البرتغال إلى فيتنام بالقطار فحسب. بمسافة\n 17,000 كم، وهذه هي أطول رحلة قطار في العالم.",
        "إن أطول محطة قطار في إنجلترا يتجاوز طولها 600 \nمتر بقليل. وهو ما يعادل طول 6 ملاعب كرة قدم.",
        "قطارات الخامات التي تتجه إلى الأسفل نحو الساحل في السويد \nتولد 5 أضعاف ما تستهلك من كهرباء، فتشغل المناطق \nالقريبة من المدن إلى جانب تشغيل رحلات العودة للقطارات الأخرى.",
        "والرقم القياسي لسرعة القطارات يحتفظ به القطار الرصاصة \nالفرنسي TGV. فقد وصل إلى سرعة مقدارها 584 كم/ساعة ثم \nتم كبحه لمسافة 16 كم قبل أن يتمكن من الوقوف.",
        "في عام 1869، تمكن العمال الصينيون والأيرلنديون الذين يعملون\n على سكك حديد وسط المحيط الهادئ من تركيب 10 أميال من السكك \nالحديدية في يوم واحد فقط. وهذا الإنجاز لم يتكرر حتى في العصر الحديث.",
        "و القطارات الرصاصة يمكن لسرعتها اليوم أن تصل إلى 300 ميل / ساعة.",
    };

    /// <summary>The language table's key of <see cref="Facts"/> entry <paramref name="i"/>.</summary>
    public static string FactKey(int i) => $"fact_{i + 1}";

    /// <summary>Arabic joined forms in display order.</summary>
    public static string Reversetxt(string text) => ArabicShaper.Reshape(text);

    /// <summary>Back to the values of a fresh start of the app (tests).</summary>
    public static void ResetCounters() { FactNum = 0; factShowingtime = 0; RatePrompt.AskedThisRun = false; }

    public override void BeforeFirstFrame()
    {
        if (_ProgressBarSlider != null) _ProgressBarSlider.FillAmount = 0f;
        Schedule(nameof(LoadNextScene), LoadDelay);
        if (IsRestMenuAnimation) Prefs.SetInt(ISFromLoadingPageKey, 0);
        if (FactNum >= RotatingFacts) FactNum = 0;

        // the random fact is drawn on every page, shown or not
        int r = Random.Shared.Next(Facts.Length);
        // the fact in the player's language where the table has it
        if (Fact_text != null) Fact_text.Text = languageSetup.Text(FactKey(r), Facts[r]);
        var panel = Fact_text?.SceneObject.Parent;

        if (factShowingtime % 2 == 0) panel?.SetActive(false);
        else
        {
            Fact_text?.SceneObject.SetActive(true);
            if (languageSetup.CurrentlangIndex == languageSetup.ArabicIndex)
            {
                if (FactNum >= RotatingArabicFacts) FactNum = 0;
                var holder = allFacts[ArabicHolder];
                holder.SetActive(true);
                if (holder.GetComponentInChildren<UiText>(includeInactive: true) is { } text) text.Text = arbicfacts[FactNum];
            }
            else allFacts[FactNum].SetActive(true);
            FactNum++;
            panel?.SetActive(true);
        }
        factShowingtime++;
    }

    public void LoadNextScene() => StartSequence(Load());

    IEnumerator Load()
    {
        string target = GlobalVariables.sSceneToBeLoaded;
        var scenes = Runtime.Current.Scenes;
        if (string.IsNullOrEmpty(target) || !scenes.Exists(target))
        {
            // nothing to load would leave the player on this page for good
            Log.Error(string.IsNullOrEmpty(target)
                ? "the loading page was given no scene to load; going to the main menu"
                : $"the loading page was asked for \"{target}\", which is not a scene; going to the main menu");
            if (!scenes.Exists(SceneFlow.MenuScene)) yield break;
            target = SceneFlow.MenuScene;
        }
        Log.Info("load scene : " + target);
        _async = scenes.LoadAsync(target);
        var op = _async;
        yield return Wait.Until(() => op.IsDone);
    }

    public override void FrameUpdate()
    {
        if (_async != null && _ProgressBarSlider != null) _ProgressBarSlider.FillAmount = _async.Progress;
    }
}
