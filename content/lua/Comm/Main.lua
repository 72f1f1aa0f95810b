-- The entry script of the sample game: the host runs this file, then calls Main.
function Main()
    print("Main: the sample game has started")
end
