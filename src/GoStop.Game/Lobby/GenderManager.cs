using GoStop.Data;
using GoStop.Engine;
using GoStop.Rules;

namespace GoStop.Lobby;

/// <summary>The gender page, and the owner of the two gender pictures other pages show.</summary>
public class GenderManager : CSingletonMonobehaviour<GenderManager>
{
    public const string GenderImagePath = "Image/gender";

    /// <summary>What a picture of no gender shows: nothing, at no size.</summary>
    public static readonly Sprite EMPTY = Sprite.Create("gender_none", 0, 0);

    public byte mode;
    public GameObject? set_gender_page;
    public GameObject? female_select, male_select;
    public Button? close_button;
    public Sprite[] gender_image = Array.Empty<Sprite>();
    public GENDER gender;

    public override void Awake() => gender_image = Resources.LoadAll<Sprite>(GenderImagePath);

    public void player_set_gender() => open(0);

    public void player_change_gender() => open(1);

    private void open(byte m)
    {
        mode = m;
        close_button?.gameObject.SetActive(m == 1);
        set_gender_page?.SetActive(true);
    }

    public void male() => choose(GENDER.MALE);

    public void female() => choose(GENDER.FEMALE);

    private void choose(GENDER g)
    {
        gender = g;
        male_select?.SetActive(g == GENDER.MALE);
        female_select?.SetActive(g == GENDER.FEMALE);
    }

    public void complete_select_gender()
    {
        if (gender == GENDER.NONE) return;
        DataManager.instance?.save_my_gender_data(gender);
        LoginSteps.hand_back(mode);
        close_set_gender();
    }

    public void close_set_gender()
    {
        male_select?.SetActive(false);
        female_select?.SetActive(false);
        gender = GENDER.NONE;
        set_gender_page?.SetActive(false);
    }

    /// <summary>MALE the first picture, FEMALE the second; NONE, an unknown value or a missing picture the empty one.</summary>
    public Sprite get_gender_sprite(GENDER g)
    {
        int i = (int)g - 1;
        return g is GENDER.MALE or GENDER.FEMALE && i < gender_image.Length ? gender_image[i] : EMPTY;
    }
}
