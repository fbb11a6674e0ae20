/*
 * Puts made-up social data in place just before a gallery window opens: friends in the
 * FBController cache, gifts in the user data, the gang in the local data and the profile on the
 * account.
 */
namespace StreetChain.Game;

/// <summary>The gallery's sample friends, gifts and gang for the social windows.</summary>
internal static class SocialSamples
{
    /// <summary>
    /// A name's position makes its id in Friends, so the order decides who the senders in Gifts
    /// are: u1001 is "Серый".
    /// </summary>
    private static readonly string[] Names = { "Вован", "Серый", "Колян", "Димон", "Лёха", "Макс", "Толик" };

    public static void Friends() =>
        FBController.SetFriendsCache(Names.Select((n, i) => new FBUser { Id = "u" + (1000 + i), Name = n }).ToList());

    public static void Gifts()
    {
        // The gift ids below match friends cached here; u1001 comes twice, one sender with two
        // gifts.
        Friends();
        var store = GameResources.Instance;
        var user = store.GetUserData();
        user.TakeAllGifts();
        user.AddReceivedGiftUserIds("u1000,u1001,u1001,u1003");
        store.saveUserDataLocal(user);
    }

    /// <summary>
    /// The three members differ in state: ready and paid, ready only, and neither.
    /// </summary>
    public static void Gang()
    {
        var local = GameResources.Instance.GetLocalData();
        local.PromoCode = "KX7P2M9Q";
        local.members = new PromoMembersData
        {
            items = new List<PromoMemberValuesData>
            {
                new() { values = new PromoMemberData { SupportId = "a", Number = 1, Ready = true, Payed = true } },
                new() { values = new PromoMemberData { SupportId = "b", Number = 2, Ready = true } },
                new() { values = new PromoMemberData { SupportId = "c", Number = 3 } },
            },
        };
    }

    public static void Profile() => Account.Instance.FBUser = new FBUser { Id = "u1", Name = "Sample" };
}
