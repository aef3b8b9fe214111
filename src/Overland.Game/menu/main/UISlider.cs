/*
 * Clones pages from a template, fills them with items and shows one at a time. Awake fills them
 * with test items when auto is on, and SetSource with given components; both use CreatePage, which
 * leaves the new page in selectedPage as the one to fill, not the one shown. OnEnable returns to
 * the first page, and the two button handlers move page between 1 and Pages.Count.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>A paged container: items in pages of <see cref="pageItemSize"/>, one page shown, Next and Previous between them.</summary>
public class UISlider : Behaviour
{
    public bool auto = true;
    public GameObject? itemTemplate, pageTemplate;
    public int pageItemSize = 4;
    public int testItemSize = 16;
    public GameObject? btnNext, btnPrev;
    public Transform? PagesObject;
    public GameObject? disableOnLastPage;
    public List<GameObject> Pages = new();
    /// <summary>The page shown, counted from 1.</summary>
    public int page = 1;
    public int createdPage = 1;
    [NonSerialized] public GameObject? selectedPage;

    protected override void Awake()
    {
        if (!auto) return;
        SetButton(btnNext, false);
        SetButton(btnPrev, false);
        CreatePage();
        // With 16 items and pages of 4, new pages start at i = 4, 8 and 12, which makes four with
        // the one created above. pageItemSize is a divisor and must not be zero.
        for (int i = 0; i < testItemSize; i++)
        {
            if (i > 0 && i % pageItemSize == 0) CreatePage();
            if (itemTemplate != null && selectedPage != null) EngineObject.Instantiate(itemTemplate, selectedPage.Transform);
        }
    }

    /// <summary>Pages the given components: each moves under the page being filled, its local pose reset, its scale kept.</summary>
    public void SetSource(IReadOnlyList<Component> components)
    {
        for (int i = 0; i < components.Count; i++)
        {
            // Item 0 goes on the page already selected, if there is one. Without one, pageTemplate
            // must be set, or selectedPage stays null and the next lines fail.
            if (selectedPage == null || (i > 0 && i % pageItemSize == 0)) CreatePage();
            var t = components[i].Transform;
            t.SetParent(selectedPage!.Transform, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
        }
    }

    void CreatePage()
    {
        if (pageTemplate == null) return;
        var p = EngineObject.Instantiate(pageTemplate, PagesObject ?? Transform);
        p.Name = "Page" + createdPage;
        createdPage++;
        Pages.Add(p);
        selectedPage = p;
    }

    protected override void OnEnable()
    {
        page = 1;
        foreach (var p in Pages) p.SetActive(false);
        if (Pages.Count == 0) return;
        Pages[0].SetActive(true);
        SetButton(btnPrev, false);
        SetButton(btnNext, true);
    }

    public void BtnNext()
    {
        // On the last page, or with no pages, nothing changes.
        if (page >= Pages.Count) return;
        page++;
        if (page == Pages.Count)
        {
            disableOnLastPage?.SetActive(false);
            SetButton(btnNext, false);
        }
        ShowPage();
        SetButton(btnPrev, true);
    }

    public void BtnPrev()
    {
        if (page <= 1) return;
        page--;
        disableOnLastPage?.SetActive(true);
        if (page == 1) SetButton(btnPrev, false);
        ShowPage();
        SetButton(btnNext, true);
    }

    void ShowPage()
    {
        // page counts from 1 and the list from 0, so page 3 shows Pages[2].
        for (int i = 0; i < Pages.Count; i++) Pages[i].SetActive(i == page - 1);
    }

    /// <summary>A page button's image and its interactable flag go together.</summary>
    static void SetButton(GameObject? button, bool on)
    {
        if (button == null) return;
        var img = button.GetComponent<Image>();
        if (img != null) img.Enabled = on;
        var b = button.GetComponent<Button>();
        if (b != null) b.Interactable = on;
    }
}
