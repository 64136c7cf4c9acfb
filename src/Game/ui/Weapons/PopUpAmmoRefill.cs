using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kits.Shooter;
using Morvane;

namespace Korvel;

/// <summary>
/// The out-of-ammunition offer: when an equip finishes (or the trigger is pulled on an empty clip) with
/// the weapon in hand empty and no spare rounds for it, a panel offers three clips for money at the
/// ammunition's clip price, or ten clips for a rewarded video when the money is short. One purchase
/// per showing: the panel closes on its first tap, and a video pays once.
/// </summary>
public class PopUpAmmoRefill : Behaviour
{
    public const string VideoPlacement = "video_reward_ammo_button";
    public const string FreeText = "<size=100%><sprite=0></size> Free";
    public const int PaidClips = 3;
    public const int VideoClips = 10;

    /// <summary>Price of the current offer.</summary>
    public int price = 1000;
    /// <summary>Money price of one clip by ammunition identifier; ammunition not listed gets no offer.</summary>
    public Dictionary<int, int> priceDict = new();
    /// <summary>The offer panel; its child button buys.</summary>
    public GameObject? mainDisplay;
    public Image? itemDisplay;
    /// <summary>The money icon, hidden for the free offer.</summary>
    public Image? currencyDisplay;
    public Text? priceDisplay;
    public Text? amountDisplay;
    /// <summary>Where the ammunition items and their icons are found by identifier.</summary>
    public ItemList? itemData;
    public Text? noAmmoNoti;
    public int ammoID;
    public int ammoAmount;
    /// <summary>The offer on show is the free one (rewarded video).</summary>
    public bool isAds;

    [NonSerialized] public ExtraPlayerControl? player;

    readonly WaitForEndOfFrame endOfFrame = new();
    ItemManager? items;
    ShooterManager? shooter;
    ShooterWeapon? watchedWeapon;
    Action<EquipArea, Item>? equipCall, finishCall;
    Action<ShooterWeapon?>? changeCall;
    Action? emptyCall;
    Action<int>? rewardCall;
    /// <summary>The rounds a video asked for from the panel will pay, once; none when no video is pending.</summary>
    int rewardID, rewardAmount;
    bool rewardPending;

    /// <summary>True while the offer panel is on show.</summary>
    public bool IsOpen => mainDisplay != null && mainDisplay.activeSelf;

    Button? buyButton;

    /// <summary>The panel's buy button, found once.</summary>
    public Button? BuyButton => buyButton ??= mainDisplay != null ? mainDisplay.GetComponentInChildren<Button>(true) : null;

    protected override void Start()
    {
        base.Start();
        var buy = BuyButton;
        if (buy != null) buy.onClick.AddListener(OnBuy);
        else Debug.LogWarning($"PopUpAmmoRefill '{name}': the offer panel has no button; nothing can be bought.");
        rewardCall = SendReward;
        StartCoroutine(SetUp());
    }

    /// <summary>Follows the player's equipping once the stage has placed its player (end of the first frame).</summary>
    IEnumerator SetUp()
    {
        yield return endOfFrame;
        var stage = ExtraStageManager.Instance;
        player = stage != null ? stage.player : null;
        items = player != null ? player.itemManager : null;
        shooter = player != null ? player.shooterManager : null;
        if (items == null)
        {
            Debug.LogWarning("PopUpAmmoRefill: the stage has no player item manager; no ammunition is offered.");
            yield break;
        }
        equipCall = OnEquip;
        finishCall = OnFinishEquip;
        items.onEquipItem += equipCall;
        items.onFinishEquipItem += finishCall;
        if (shooter != null)
        {
            changeCall = Watch;
            shooter.onChangeWeapon += changeCall;
            Watch(shooter.currentWeapon);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (items != null)
        {
            items.onEquipItem -= equipCall;
            items.onFinishEquipItem -= finishCall;
        }
        if (shooter != null) shooter.onChangeWeapon -= changeCall;
        Watch(null);
        items = null;
        shooter = null;
    }

    void OnEquip(EquipArea area, Item item) => Close();

    void OnFinishEquip(EquipArea area, Item item)
    {
        Close();
        Activate();
    }

    /// <summary>The trigger pulled on an empty clip of the weapon in hand asks for the offer too.</summary>
    void Watch(ShooterWeapon? weapon)
    {
        if (watchedWeapon == weapon) return;
        emptyCall ??= Activate;
        if (watchedWeapon != null) watchedWeapon.onEmptyClip -= emptyCall;
        watchedWeapon = weapon;
        if (weapon != null) weapon.onEmptyClip += emptyCall;
    }

    /// <summary>Looks, once, whether the weapon in hand needs the offer; nothing while the panel is up.</summary>
    public void Activate()
    {
        if (IsOpen || !isActiveAndEnabled) return;
        StopAllCoroutines();
        // Trigger pulls on a dry weapon come every shot interval: the look starts no routine when nothing is to be offered.
        if (!Empty(out _)) return;
        StartCoroutine(WaitShowRefillAmmo());
    }

    /// <summary>The weapon in hand when it is empty with no spare rounds and its ammunition is priced.</summary>
    bool Empty(out ShooterWeapon? weapon)
    {
        weapon = shooter != null ? shooter.currentWeapon : null;
        return weapon != null && weapon.ammoCount <= 0 && !shooter!.HasSpareAmmo(weapon) && priceDict.ContainsKey(weapon.ammoID);
    }

    IEnumerator WaitShowRefillAmmo()
    {
        if (Offer()) Show();
        yield return null;
    }

    /// <summary>Fills in the offer for the weapon in hand; false when it needs none or none can be made.</summary>
    bool Offer()
    {
        if (!Empty(out var w)) return false;
        int clipPrice = priceDict[w!.ammoID];
        var entry = itemData != null ? itemData.GetItem(w.ammoID) : null;
        if (entry == null || entry.type != Kits.Shooter.ItemType.Ammo)
        {
            Debug.LogWarning($"PopUpAmmoRefill: ammunition {w.ammoID} is not in the item list; no refill is offered.");
            return false;
        }
        var data = ExtraDataManager.Instance;
        if (data == null) return false;

        ammoID = w.ammoID;
        ammoAmount = Math.Max(w.clipSize, 1);
        if (itemDisplay != null)
        {
            itemDisplay.sprite = LoadIcon(entry.iconKey);
            itemDisplay.enabled = itemDisplay.sprite != null;
        }
        price = clipPrice * PaidClips;
        if (data.Money < price)
        {
            ammoAmount *= VideoClips;
            if (currencyDisplay != null) currencyDisplay.gameObject.SetActive(false);
            if (priceDisplay != null) priceDisplay.text = FreeText;
            isAds = true;
        }
        else
        {
            ammoAmount *= PaidClips;
            if (currencyDisplay != null) currencyDisplay.gameObject.SetActive(true);
            if (priceDisplay != null) priceDisplay.text = price.ToString(CultureInfo.InvariantCulture);
            isAds = false;
        }
        return true;
    }

    void Show()
    {
        if (mainDisplay != null) mainDisplay.SetActive(true);
        if (amountDisplay != null) amountDisplay.text = "x" + ammoAmount.ToString(CultureInfo.InvariantCulture);
    }

    static Sprite? LoadIcon(string key)
    {
        if (string.IsNullOrEmpty(key) || !Engine.Assets.AssetStore.Exists(key)) return null;
        return Engine.Assets.AssetStore.LoadAssetAsync<Sprite>(key).WaitForCompletion();
    }

    /// <summary>The panel's button: the free offer asks for a video, the paid one pays and adds the rounds; either way the panel closes.</summary>
    public void OnBuy()
    {
        // The panel's first tap is its one purchase; a tap after it closed buys nothing.
        if (!IsOpen) return;
        Close();
        if (isAds)
        {
            rewardID = ammoID;
            rewardAmount = ammoAmount;
            rewardPending = true;
            MorvaneAdManager.ShowAdsReward(rewardCall ??= SendReward, VideoPlacement, true);
            return;
        }
        var data = ExtraDataManager.Instance;
        if (data == null || data.Money < price) return;
        if (AddRounds(ammoID, ammoAmount) <= 0) return;
        data.Money -= price;
        data.SaveGame();
    }

    /// <summary>The video's answer: a reward adds the offer's rounds, once; no reward adds nothing.</summary>
    public void SendReward(int status)
    {
        if (status == 0 || !rewardPending) return;
        rewardPending = false;
        AddRounds(rewardID, rewardAmount);
    }

    int AddRounds(int id, int amount)
    {
        if (items == null || items.ammoManager == null)
        {
            Debug.LogWarning($"PopUpAmmoRefill: no player ammunition to add {amount} rounds of {id} to.");
            return 0;
        }
        int before = items.ammoManager.GetAmmo(id);
        items.AddItem(id, amount);
        return items.ammoManager.GetAmmo(id) - before;
    }

    /// <summary>Hides the panel.</summary>
    public void Close()
    {
        if (mainDisplay != null && mainDisplay.activeSelf) mainDisplay.SetActive(false);
    }

    /// <summary>Shows the out-of-ammunition notice, unless it is shown already.</summary>
    public void ShowNoAmmo()
    {
        if (noAmmoNoti != null && !noAmmoNoti.gameObject.activeSelf) noAmmoNoti.gameObject.SetActive(true);
    }
}
