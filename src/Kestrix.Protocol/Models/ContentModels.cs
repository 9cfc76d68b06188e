/*
 * Carries game rules, gifts and banners as plain records without logic; members missing from the
 * JSON stay null.
 */
namespace Kestrix.Protocol;

public class GameRulesModel
{
    public string? GameMode;
    public string? GameRules;
}

public class GiftModel
{
    public string? Id;
    public string? Name;
    public string? Pic;
    public string? Cost;
}

public class BannerDataModel
{
    public string? Id;
    public string? Url;
    public string? Img;
}
