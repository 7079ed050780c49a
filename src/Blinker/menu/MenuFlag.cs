namespace Blinker.Menu;

/// <summary>
/// What a menu element does when clicked. The order is the dispatcher's: an element carrying several flags does what
/// the first of them says. The last few are the entries this game adds (multiplayer, erasing the profile).
/// </summary>
public enum MenuFlag
{
    back, career, garage, vehicle_selected, free_ride, level_start, stats, settings, about, quit, logout,
    before_quit, before_logout, getmoney,
    map0, map1, map2, map3, map4, map5, map6, map7, map8, map9,
    map_next, map_prev, map_select, close_notenough, cloud_get, cloud_save,
    settings_metrics_left, settings_metrics_right, settings_steeringmode_left, settings_steeringmode_right,
    settings_transmission_left, settings_transmission_right, settings_graphics_left, settings_graphics_right,
    about_site, about_forum, about_fb, about_google, about_twitter, share_fb,
    next_settings, truck_prev, truck_next, join, invite_players, join_players, join_random, invite, refresh,
    connect_custom_room,
    lang_eng, lang_ita, lang_ger, lang_french, lang_spa,
    prev_veh, next_veh, prev_cat, next_cat, unlock_veh, share_to_unlock,
    view_scores, submit_scores, view_achievements, login_fb, invite_friend,
    like_fb, subscribe_youtube, instagram, watch_rewarded,
    weather_day, weather_night, weather_clear, weather_rain, weather_snow, weather_fog,
    getcoins0, ae,
    multiplayer, erase_profile, erase_confirm,
}
