-- The home screen: four big picture cards, one per activity, and the reward gift.
local E = Tessel.Engine

local Home = {}
Home.Bundle = "mainapp/mainapp_home.bundle"

local ui = {}
Home.ui = ui

function Home.Show(app)
    Home.app = app
    app.WithBundle(Home.Bundle, function(bundle)
        ui.bundle = bundle
        ui.whoosh = bundle:LoadAsset("whoosh", E.AudioClip)
        ui.root = bundle:LoadAsset("Home", E.Content.SceneTemplate):Instantiate(nil)
        ui.canvas = ui.root.Transform:Find("Canvas")
        for name, _ in pairs(app.Activities) do
            local card = ui.canvas:Find("Cards/" .. name .. "/Card")
            card.SceneObject:GetComponent(E.UiButton).Clicked:Add(function() Home.Open(name) end)
        end
        local gift = ui.canvas:Find("Gift")
        gift.SceneObject:GetComponent(E.UiButton).Clicked:Add(function() Home.AskForGift() end)
        -- The gift wiggles now and then, so it is found without words.
        gift:RotateLocalTo(Vector3.New(0, 0, 8), 0.25):WithLoops(-1, E.TweenLoopMode.PingPong):WithEasing(E.Easing.InOutSine)
        Home.shown = true
    end)
end

-- Where the card of an activity is on the screen, in pixels (for tests and tools).
function Home.CardAt(name)
    local p = ui.canvas:Find("Cards/" .. name .. "/Card").Position
    return p.x, p.y
end

function Home.Open(name)
    if ui.downloading then return end
    local stickers = require("Activities/Stickers")
    if name == "stickers" and stickers.NeedsDownload() then
        -- The first visit fetches the sticker board; the card shows a bar meanwhile.
        ui.downloading = true
        local bar = ui.canvas:Find("Cards/stickers/Progress")
        local slider = bar.SceneObject:GetComponent(E.UiSlider)
        slider.Value = 0
        bar.SceneObject:SetActive(true)
        Home.app.Play("tap")
        stickers.Download(function(p) slider.Value = p end, function(ok)
            ui.downloading = false
            if IsNull(bar) then return end
            bar.SceneObject:SetActive(false)
            if ok then Home.Open(name)
            else
                -- It did not come: the card shakes, and a later tap tries again.
                local card = ui.canvas:Find("Cards/stickers/Card")
                card:RotateLocalTo(Vector3.New(0, 0, 6), 0.08):WithLoops(4, E.TweenLoopMode.PingPong)
            end
        end)
        return
    end
    AudioManager.Instance:PlaySoundEffect(ui.whoosh, 0.8, 0)
    Home.app.Enter(name)
end

-- The gift: a rewarded video on the phone; watched to the end, it unlocks the rocket sticker.
function Home.AskForGift()
    Home.app.Play("tap")
    PluginManager.Instance:ShowRewardAdOrShowCrossIfRewardNotReady(function(item, amount, skipped)
        if skipped then return end
        require("Activities/Stickers").Unlock("rocket")
        Home.giftGiven = true
        if ui.root ~= nil then
            local gift = ui.canvas:Find("Gift")
            gift:ScaleTo(1.4, 0.2):WithLoops(2, E.TweenLoopMode.PingPong)
        end
    end)
end

function Home.Hide()
    if ui.root ~= nil then E.EngineObject.Destroy(ui.root) end
    ui.root = nil
    Home.shown = false
end

return Home
