/*
 * Turns a text table into one test per row and compares the evaluator's answer with the expected
 * one as JSON values. Table splits Cases into four strings, which xUnit hands to
 * Operator_gives_the_standard_answer. That method parses the three JSON columns, runs the rule
 * through the shared Evaluator, and brings both the answer and the expectation into a common form
 * with Norm. Same then compares the two, with a small allowance for numbers. To cover another
 * case, add a line to Cases; no other code has to change.
 */
using JsonLogic.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Tests.Configuration;

/// <summary>
/// The condition evaluator against the standard JsonLogic answers, operator by operator
/// (the reference evaluator's published cases, and a few more where JavaScript's conversions decide).
/// </summary>
public sealed class StandardJsonLogicTests
{
    // operator | rule | data | expected
    private const string Cases = """
        literal | true | null | true
        literal | 1 | null | 1
        literal | "apple" | null | "apple"
        literal | null | null | null
        literal | ["a","b"] | null | ["a","b"]
        var | {"var":["a"]} | {"a":1} | 1
        var | {"var":["b"]} | {"a":1} | null
        var | {"var":["a"]} | null | null
        var | {"var":"a"} | {"a":1} | 1
        var | {"var":"b"} | {"a":1} | null
        var | {"var":["a",1]} | {} | 1
        var | {"var":["b",2]} | {"a":1} | 2
        var | {"var":"a.b"} | {"a":{"b":"c"}} | "c"
        var | {"var":"a.q"} | {"a":{"b":"c"}} | null
        var | {"var":["a.q",9]} | {"a":{"b":"c"}} | 9
        var | {"var":1} | ["apple","banana"] | "banana"
        var | {"var":"1"} | ["apple","banana"] | "banana"
        var | {"var":"1.1"} | ["apple",["banana","beer"]] | "beer"
        var | {"var":""} | {"a":1} | {"a":1}
        var | {"var":[]} | {"a":1} | {"a":1}
        var | {"var":null} | {"a":1} | {"a":1}
        var | {"var":"a"} | {"a":0} | 0
        var | {"var":["a",5]} | {"a":false} | false
        var | {"var":"a.b.c"} | {"a":{"b":null}} | null
        var | {"var":"a.1"} | {"a":[5,6]} | 6
        var | {"var":"a.5"} | {"a":[5,6]} | null
        var | {"var":["a.5","d"]} | {"a":[5,6]} | "d"
        var | {"var":"x"} | [1] | null
        var | {"var":["a",null]} | {} | null
        var | {"var":"a.b"} | {"a":[1,2]} | null
        missing | {"missing":[]} | null | []
        missing | {"missing":["a"]} | {} | ["a"]
        missing | {"missing":"a"} | {} | ["a"]
        missing | {"missing":"a"} | {"a":"apple"} | []
        missing | {"missing":["a"]} | {"a":"apple"} | []
        missing | {"missing":["a","b"]} | {"a":"apple"} | ["b"]
        missing | {"missing":["a","b"]} | {"b":"banana"} | ["a"]
        missing | {"missing":["a","b"]} | {"a":"apple","b":"banana"} | []
        missing | {"missing":["a","b"]} | {} | ["a","b"]
        missing | {"missing":["a","b"]} | null | ["a","b"]
        missing | {"missing":["a","x"]} | {"a":1} | ["x"]
        missing | {"missing":["a.b"]} | {"a":"apple"} | ["a.b"]
        missing | {"missing":["a.b"]} | {"a":{"c":"apple cake"}} | ["a.b"]
        missing | {"missing":["a.b"]} | {"a":{"b":"apple brownie"}} | []
        missing | {"missing":["a.b","a.c"]} | {"a":{"b":"apple brownie"}} | ["a.c"]
        missing | {"missing":["a"]} | {"a":null} | ["a"]
        missing | {"missing":["a"]} | {"a":""} | ["a"]
        missing | {"missing":["a"]} | {"a":0} | []
        missing | {"missing":["a"]} | {"a":false} | []
        missing | {"missing":{"merge":["vin",{"if":[{"var":"financing"},["apr","term"],[]]}]}} | {"financing":true} | ["vin","apr","term"]
        missing | {"missing":{"merge":["vin",{"if":[{"var":"financing"},["apr","term"],[]]}]}} | {"financing":false} | ["vin"]
        missing | {"missing":["a","b"]} | {"b":"banana","c":"x"} | ["a"]
        missing_some | {"missing_some":[1,["a","b"]]} | {"a":"apple"} | []
        missing_some | {"missing_some":[1,["a","b"]]} | {"b":"banana"} | []
        missing_some | {"missing_some":[1,["a","b"]]} | {"a":"apple","b":"banana"} | []
        missing_some | {"missing_some":[1,["a","b"]]} | {"c":"carrot"} | ["a","b"]
        missing_some | {"missing_some":[2,["a","b","c"]]} | {"a":"apple","b":"banana"} | []
        missing_some | {"missing_some":[2,["a","b","c"]]} | {"a":"apple","c":"carrot"} | []
        missing_some | {"missing_some":[2,["a","b","c"]]} | {"a":"apple","b":"banana","c":"carrot"} | []
        missing_some | {"missing_some":[2,["a","b","c"]]} | {"a":"apple","d":"durian"} | ["b","c"]
        missing_some | {"missing_some":[2,["a","b","c"]]} | {"d":"durian","e":"eggplant"} | ["a","b","c"]
        missing_some | {"missing_some":[1,["a.b","c"]]} | {"a":{"x":1}} | ["a.b","c"]
        missing_some | {"missing_some":[1,["a.b","c"]]} | {"a":{"b":1}} | []
        missing_some | {"if":[{"merge":[{"missing":["first_name","last_name"]},{"missing_some":[1,["cell_phone","home_phone"]]}]},"We require first name, last name, and one phone number.","OK to proceed"]} | {"first_name":"Bruce","last_name":"Wayne"} | "We require first name, last name, and one phone number."
        missing_some | {"if":[{"merge":[{"missing":["first_name","last_name"]},{"missing_some":[1,["cell_phone","home_phone"]]}]},"We require first name, last name, and one phone number.","OK to proceed"]} | {"first_name":"Bruce","last_name":"Wayne","home_phone":1} | "OK to proceed"
        if | {"if":[true,"yes","no"]} | null | "yes"
        if | {"if":[false,"yes","no"]} | null | "no"
        if | {"if":[[],"apple","banana"]} | null | "banana"
        if | {"if":[[1],"apple","banana"]} | null | "apple"
        if | {"if":[0,"apple","banana"]} | null | "banana"
        if | {"if":[-1,"apple","banana"]} | null | "apple"
        if | {"if":["","apple","banana"]} | null | "banana"
        if | {"if":["0","apple","banana"]} | null | "apple"
        if | {"if":[null,"apple","banana"]} | null | "banana"
        if | {"if":[]} | null | null
        if | {"if":[true]} | null | true
        if | {"if":[false]} | null | false
        if | {"if":["apple"]} | null | "apple"
        if | {"if":[true,"apple"]} | null | "apple"
        if | {"if":[false,"apple"]} | null | null
        if | {"if":[true,"apple",true,"banana"]} | null | "apple"
        if | {"if":[false,"apple",true,"banana"]} | null | "banana"
        if | {"if":[false,"apple",false,"banana"]} | null | null
        if | {"if":[false,"apple",false,"banana","carrot"]} | null | "carrot"
        if | {"if":[false,"apple",false,"banana",false,"carrot","date"]} | null | "date"
        if | {"if":[{"<":[{"var":"temp"},0]},"freezing",{"<":[{"var":"temp"},100]},"liquid","gas"]} | {"temp":55} | "liquid"
        if | {"if":[{"<":[{"var":"temp"},0]},"freezing",{"<":[{"var":"temp"},100]},"liquid","gas"]} | {"temp":150} | "gas"
        if | {"if":[{"var":"o"},1,2]} | {"o":{}} | 1
        ?: | {"?:":[true,1,2]} | null | 1
        ?: | {"?:":[false,1,2]} | null | 2
        == | {"==":[1,1]} | null | true
        == | {"==":[1,"1"]} | null | true
        == | {"==":[1,2]} | null | false
        == | {"==":[0,false]} | null | true
        == | {"==":[1,true]} | null | true
        == | {"==":[null,1]} | null | false
        == | {"==":[null,0]} | null | false
        == | {"==":[null,null]} | null | true
        == | {"==":["apple","apple"]} | null | true
        == | {"==":["","0"]} | null | false
        == | {"==":[0,""]} | null | true
        == | {"==":[1.0,1]} | null | true
        == | {"==":["1.0",1]} | null | true
        == | {"==":["abc",0]} | null | false
        == | {"==":[" ",0]} | null | true
        == | {"==":[true,"1"]} | null | true
        == | {"==":[false,"0"]} | null | true
        == | {"==":[null,false]} | null | false
        == | {"==":[[1],1]} | null | true
        == | {"==":[[],0]} | null | true
        == | {"==":[[],[]]} | null | false
        === | {"===":[1,1]} | null | true
        === | {"===":[1,"1"]} | null | false
        === | {"===":[0,false]} | null | false
        === | {"===":[1.0,1]} | null | true
        === | {"===":[null,null]} | null | true
        === | {"===":["a","a"]} | null | true
        === | {"===":[[],[]]} | null | false
        != | {"!=":[1,2]} | null | true
        != | {"!=":[1,1]} | null | false
        != | {"!=":[1,"1"]} | null | false
        != | {"!=":[0,false]} | null | false
        != | {"!=":[null,false]} | null | true
        != | {"!=":["",0]} | null | false
        !== | {"!==":[1,2]} | null | true
        !== | {"!==":[1,1]} | null | false
        !== | {"!==":[1,"1"]} | null | true
        > | {">":[2,1]} | null | true
        > | {">":[1,1]} | null | false
        > | {">":[1,2]} | null | false
        > | {">":["2",1]} | null | true
        > | {">":[{"var":"a"},5]} | {"a":7.5} | true
        > | {">":["11","2"]} | null | false
        > | {">":["11",2]} | null | true
        > | {">":[1,"a"]} | null | false
        >= | {">=":[2,1]} | null | true
        >= | {">=":[1,1]} | null | true
        >= | {">=":[1,2]} | null | false
        >= | {">=":["1",1]} | null | true
        >= | {">=":[null,0]} | null | true
        < | {"<":[2,1]} | null | false
        < | {"<":[1,1]} | null | false
        < | {"<":[1,2]} | null | true
        < | {"<":["1",2]} | null | true
        < | {"<":[1,2,3]} | null | true
        < | {"<":[1,1,3]} | null | false
        < | {"<":[1,4,3]} | null | false
        < | {"<":[1,3,3]} | null | false
        < | {"<":["a","b"]} | null | true
        < | {"<":["11","2"]} | null | true
        < | {"<":[null,1]} | null | true
        < | {"<":[1,"a"]} | null | false
        < | {"<":[{"var":"x"},5]} | {} | true
        <= | {"<=":[2,1]} | null | false
        <= | {"<=":[1,1]} | null | true
        <= | {"<=":[1,2]} | null | true
        <= | {"<=":["1",2]} | null | true
        <= | {"<=":[1,2,3]} | null | true
        <= | {"<=":[1,4,3]} | null | false
        <= | {"<=":[1,1,3]} | null | true
        <= | {"<=":[1,3,3]} | null | true
        <= | {"<=":[4,1,3]} | null | false
        <= | {"<=":["a","a"]} | null | true
        ! | {"!":[false]} | null | true
        ! | {"!":false} | null | true
        ! | {"!":[true]} | null | false
        ! | {"!":true} | null | false
        ! | {"!":0} | null | true
        ! | {"!":1} | null | false
        ! | {"!":[[]]} | null | true
        ! | {"!":[[0]]} | null | false
        ! | {"!":[""]} | null | true
        ! | {"!":["0"]} | null | false
        ! | {"!":[null]} | null | true
        ! | {"!":[{"var":"nothing"}]} | {} | true
        ! | {"!":[{"var":"o"}]} | {"o":{}} | false
        ! | {"!":[0.0]} | null | true
        !! | {"!!":["0"]} | null | true
        !! | {"!!":[[]]} | null | false
        !! | {"!!":[[0]]} | null | true
        !! | {"!!":[""]} | null | false
        !! | {"!!":[0]} | null | false
        !! | {"!!":[1]} | null | true
        !! | {"!!":[null]} | null | false
        !! | {"!!":[{"var":"o"}]} | {"o":{}} | true
        !! | {"!!":[{"var":"o"}]} | {"o":{"a":1}} | true
        !! | {"!!":[{"var":"n"}]} | {"n":0.5} | true
        !! | {"!!":["false"]} | null | true
        or | {"or":[true,true]} | null | true
        or | {"or":[false,true]} | null | true
        or | {"or":[true,false]} | null | true
        or | {"or":[false,false]} | null | false
        or | {"or":[false,false,true]} | null | true
        or | {"or":[false,false,false]} | null | false
        or | {"or":[false]} | null | false
        or | {"or":[true]} | null | true
        or | {"or":[1,3]} | null | 1
        or | {"or":[3,false]} | null | 3
        or | {"or":[false,3]} | null | 3
        or | {"or":[0,""]} | null | ""
        or | {"or":[{"var":"a"},"x"]} | {"a":""} | "x"
        or | {"or":[{"var":"a"},"x"]} | {"a":[]} | "x"
        and | {"and":[true,true]} | null | true
        and | {"and":[false,true]} | null | false
        and | {"and":[true,false]} | null | false
        and | {"and":[false,false]} | null | false
        and | {"and":[true,true,true]} | null | true
        and | {"and":[true,true,false]} | null | false
        and | {"and":[false]} | null | false
        and | {"and":[true]} | null | true
        and | {"and":[1,3]} | null | 3
        and | {"and":[3,false]} | null | false
        and | {"and":[false,3]} | null | false
        and | {"and":[0,3]} | null | 0
        and | {"and":[{"var":"a"},"x"]} | {"a":"0"} | "x"
        and | {"and":[{"var":"a"},"x"]} | {"a":[]} | []
        in | {"in":["Spring","Springfield"]} | null | true
        in | {"in":["i","team"]} | null | false
        in | {"in":["Bart",["Bart","Homer","Lisa"]]} | null | true
        in | {"in":["Milhouse",["Bart","Homer","Lisa"]]} | null | false
        in | {"in":[1,[1,2]]} | null | true
        in | {"in":["a",null]} | null | false
        in | {"in":["x",{"var":"list"}]} | {"list":["x","y"]} | true
        in | {"in":[{"var":"id"},[3,4]]} | {"id":4} | true
        in | {"in":[1,"a1b"]} | null | true
        in | {"in":["b",{"var":"s"}]} | {"s":"abc"} | true
        cat | {"cat":"ice"} | null | "ice"
        cat | {"cat":["ice"]} | null | "ice"
        cat | {"cat":["ice","cream"]} | null | "icecream"
        cat | {"cat":[1,2]} | null | "12"
        cat | {"cat":["Robocop",2]} | null | "Robocop2"
        cat | {"cat":["we all scream for ","ice","cream"]} | null | "we all scream for icecream"
        cat | {"cat":["I love ",{"var":"filling"}," pie"]} | {"filling":"apple"} | "I love apple pie"
        cat | {"cat":[3.5," kg"]} | null | "3.5 kg"
        cat | {"cat":[true]} | null | "true"
        cat | {"cat":[null]} | null | "null"
        cat | {"cat":[1.5]} | null | "1.5"
        cat | {"cat":[1.0]} | null | "1"
        cat | {"cat":[["a","b"],"c"]} | null | "a,bc"
        substr | {"substr":["jsonlogic",4]} | null | "logic"
        substr | {"substr":["jsonlogic",-5]} | null | "logic"
        substr | {"substr":["jsonlogic",0,1]} | null | "j"
        substr | {"substr":["jsonlogic",-1,1]} | null | "c"
        substr | {"substr":["jsonlogic",4,5]} | null | "logic"
        substr | {"substr":["jsonlogic",-5,5]} | null | "logic"
        substr | {"substr":["jsonlogic",-5,-2]} | null | "log"
        substr | {"substr":["jsonlogic",1,-5]} | null | "son"
        substr | {"substr":["abc",5]} | null | ""
        substr | {"substr":["abc",-9]} | null | "abc"
        substr | {"substr":["abc",1,-9]} | null | ""
        merge | {"merge":[]} | null | []
        merge | {"merge":[[1]]} | null | [1]
        merge | {"merge":[[1],[]]} | null | [1]
        merge | {"merge":[[1],[2]]} | null | [1,2]
        merge | {"merge":[[1],[2],[3]]} | null | [1,2,3]
        merge | {"merge":[[1,2],[3]]} | null | [1,2,3]
        merge | {"merge":[1]} | null | [1]
        merge | {"merge":[1,2]} | null | [1,2]
        merge | {"merge":[1,[2]]} | null | [1,2]
        merge | {"merge":[[1,[2]],3]} | null | [1,[2],3]
        merge | {"merge":[null]} | null | [null]
        merge | {"merge":[[1,2],[[3]]]} | null | [1,2,[3]]
        + | {"+":[1,2]} | null | 3
        + | {"+":[2,2,2]} | null | 6
        + | {"+":[1]} | null | 1
        + | {"+":["1",1]} | null | 2
        + | {"+":"3.14"} | null | 3.14
        + | {"+":[0.1,0.2]} | null | 0.30000000000000004
        + | {"+":[]} | null | 0
        * | {"*":[3,2]} | null | 6
        * | {"*":[2,2,2]} | null | 8
        * | {"*":[1]} | null | 1
        * | {"*":["1",1]} | null | 1
        * | {"*":[1.5,2]} | null | 3
        - | {"-":[2,3]} | null | -1
        - | {"-":[3,2]} | null | 1
        - | {"-":[3]} | null | -3
        - | {"-":["1",1]} | null | 0
        - | {"-":[{"var":"a"},{"var":"b"}]} | {"a":10,"b":4} | 6
        / | {"/":[4,2]} | null | 2
        / | {"/":[2,4]} | null | 0.5
        / | {"/":["1",1]} | null | 1
        % | {"%":[1,2]} | null | 1
        % | {"%":[2,2]} | null | 0
        % | {"%":[3,2]} | null | 1
        % | {"%":[-3,2]} | null | -1
        % | {"%":[7.5,2]} | null | 1.5
        max | {"max":[1,2,3]} | null | 3
        max | {"max":[1,3,3]} | null | 3
        max | {"max":[3,2,1]} | null | 3
        max | {"max":[1]} | null | 1
        max | {"<":[{"max":[]},-1e300]} | null | true
        min | {"min":[1,2,3]} | null | 1
        min | {"min":[1,1,3]} | null | 1
        min | {"min":[3,2,1]} | null | 1
        min | {"min":[1]} | null | 1
        map | {"map":[{"var":"integers"},{"*":[{"var":""},2]}]} | {"integers":[1,2,3]} | [2,4,6]
        map | {"map":[{"var":"integers"},{"*":[{"var":""},2]}]} | null | []
        map | {"map":[{"var":"desserts"},{"var":"qty"}]} | {"desserts":[{"name":"apple","qty":1},{"name":"brownie","qty":2},{"name":"cupcake","qty":3}]} | [1,2,3]
        map | {"map":[[1,2],{"+":[{"var":""},1]}]} | null | [2,3]
        map | {"map":[{"var":"xs"},{"var":"a"}]} | {"xs":[{"a":[1]},{"a":2}]} | [[1],2]
        filter | {"filter":[{"var":"integers"},true]} | {"integers":[1,2,3]} | [1,2,3]
        filter | {"filter":[{"var":"integers"},false]} | {"integers":[1,2,3]} | []
        filter | {"filter":[{"var":"integers"},{">=":[{"var":""},2]}]} | {"integers":[1,2,3]} | [2,3]
        filter | {"filter":[{"var":"integers"},{"%":[{"var":""},2]}]} | {"integers":[1,2,3]} | [1,3]
        filter | {"filter":[{"var":"integers"},true]} | null | []
        reduce | {"reduce":[{"var":"integers"},{"+":[{"var":"current"},{"var":"accumulator"}]},0]} | {"integers":[1,2,3,4]} | 10
        reduce | {"reduce":[{"var":"integers"},{"+":[{"var":"current"},{"var":"accumulator"}]},{"var":"start_with"}]} | {"integers":[1,2,3,4],"start_with":59} | 69
        reduce | {"reduce":[{"var":"integers"},{"+":[{"var":"current"},{"var":"accumulator"}]},0]} | null | 0
        reduce | {"reduce":[{"var":"integers"},{"*":[{"var":"current"},{"var":"accumulator"}]},1]} | {"integers":[1,2,3,4]} | 24
        reduce | {"reduce":[{"var":"integers"},{"*":[{"var":"current"},{"var":"accumulator"}]},0]} | {"integers":[1,2,3,4]} | 0
        reduce | {"reduce":[{"var":"desserts"},{"+":[{"var":"accumulator"},{"var":"current.qty"}]},0]} | {"desserts":[{"name":"apple","qty":1},{"name":"brownie","qty":2},{"name":"cupcake","qty":3}]} | 6
        reduce | {"reduce":[[1,2],{"cat":[{"var":"accumulator"},{"var":"current"}]},""]} | null | "12"
        all | {"all":[{"var":"integers"},{">=":[{"var":""},1]}]} | {"integers":[1,2,3]} | true
        all | {"all":[{"var":"integers"},{"==":[{"var":""},1]}]} | {"integers":[1,2,3]} | false
        all | {"all":[{"var":"integers"},{"<":[{"var":""},1]}]} | {"integers":[1,2,3]} | false
        all | {"all":[{"var":"integers"},{"<":[{"var":""},1]}]} | {"integers":[]} | false
        all | {"all":[{"var":"items"},{">=":[{"var":"qty"},1]}]} | {"items":[{"qty":1,"sku":"apple"},{"qty":2,"sku":"banana"}]} | true
        all | {"all":[{"var":"items"},{">":[{"var":"qty"},1]}]} | {"items":[{"qty":1,"sku":"apple"},{"qty":2,"sku":"banana"}]} | false
        all | {"all":[{"var":"xs"},true]} | {} | false
        none | {"none":[{"var":"integers"},{">=":[{"var":""},1]}]} | {"integers":[1,2,3]} | false
        none | {"none":[{"var":"integers"},{"==":[{"var":""},1]}]} | {"integers":[1,2,3]} | false
        none | {"none":[{"var":"integers"},{"<":[{"var":""},1]}]} | {"integers":[1,2,3]} | true
        none | {"none":[{"var":"integers"},{"<":[{"var":""},1]}]} | {"integers":[]} | true
        none | {"none":[{"var":"xs"},true]} | {} | true
        some | {"some":[{"var":"integers"},{">=":[{"var":""},1]}]} | {"integers":[1,2,3]} | true
        some | {"some":[{"var":"integers"},{"==":[{"var":""},1]}]} | {"integers":[1,2,3]} | true
        some | {"some":[{"var":"integers"},{"<":[{"var":""},1]}]} | {"integers":[1,2,3]} | false
        some | {"some":[{"var":"integers"},{"<":[{"var":""},1]}]} | {"integers":[]} | false
        some | {"some":[{"var":"items"},{">=":[{"var":"qty"},2]}]} | {"items":[{"qty":1,"sku":"apple"},{"qty":2,"sku":"banana"}]} | true
        some | {"some":[{"var":"xs"},{"==":[{"var":""},2]}]} | {} | false
        log | {"log":"apple"} | null | "apple"
        log | {"log":[1]} | null | 1
        """;

    /// <summary>
    /// Has to be public and static, because MemberData finds it by name and calls it without a test
    /// instance. The columns stay plain text instead of parsed tokens, so a row's name shows the
    /// rule as it was written, and a row with malformed JSON fails alone inside its own test
    /// instead of stopping the whole table from being built.
    /// </summary>
    public static TheoryData<string, string, string, string> Table()
    {
        // The four type arguments line up with the test method's parameters in order: op, rule,
        // data, expected. All of them are strings, so the compiler would not notice two swapped
        // columns; the order here, in Cases and in the method has to be kept the same by hand.
        var data = new TheoryData<string, string, string, string>();
        // Trimming removes a carriage return left at the end of a line when the source is saved
        // with Windows line ends, and together with RemoveEmptyEntries it drops blank lines, so
        // the table may be spaced out freely. Only the ends of a line are trimmed: the blank
        // inside {"==":[" ",0]} survives, and that row depends on it, because a string of blanks
        // converts to 0 and so equals it.
        foreach (var line in Cases.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The separator is a bar with a space on both sides, so spaces inside the JSON do no
            // harm. The row var | {"var":["b",2]} | {"a":1} | 2 gives "var", the rule, the data
            // and "2". A rule with " | " inside one of its strings would be cut there and shift
            // the columns after it, so such a case cannot be written in this table.
            var parts = line.Split(" | ");
            // A line with fewer than four columns throws here, while the rows are being collected,
            // so it stops the whole theory and not just one case. Columns after the fourth are
            // ignored without notice. A rule that needs no data must therefore still say null in
            // the third column, as the literal rows do.
            data.Add(parts[0], parts[1], parts[2], parts[3]);
        }
        // Rows keep the order of Cases and none is filtered out, so the number of tests equals the
        // number of lines that are not blank.
        return data;
    }

    /// <summary>
    /// One evaluator serves all the rows. JsonLogic.Net walks the rule, and the operator table
    /// passed in here decides what each operator answers, so these tests are about
    /// StandardJsonLogic.Operators far more than about the library. Rules and data are parsed anew
    /// for each row, which leaves the evaluator and its operators as the only things rows share; an
    /// operator that kept state between calls could make one row depend on another.
    /// </summary>
    private static readonly JsonLogicEvaluator Evaluator = new(StandardJsonLogic.Operators);

    /// <summary>
    /// A row fails by itself, so one wrong operator does not hide the results of the others. For
    /// instance, the reduce row with start_with 59 and the integers 1 to 4 starts the accumulator
    /// at 59 and adds each current value, giving 60, 62, 65 and finally 69, which must match the 69
    /// in its last column.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Operator_gives_the_standard_answer(string op, string rule, string data, string expected)
    {
        // Parsing the text null gives a JValue whose type is Null, not a C# null reference. The
        // next line has to tell the two apart, which is why the token is kept in a variable and
        // its type is looked at first.
        var facts = JToken.Parse(data);
        // The data null is handed over as a real null reference, meaning no data at all; the
        // exclamation mark only quiets the compiler and changes nothing at run time. Rows such as
        // {"var":["a"]} or a map over {"var":"integers"} with null data check that operators cope
        // with this and answer null or an empty list instead of throwing. Norm then brings the raw
        // result, whatever type the operator returned, into the forms that Same compares.
        var result = StandardJsonLogic.Norm(Evaluator.Apply(JToken.Parse(rule), facts.Type == JTokenType.Null ? null! : facts));
        // The expectation passes through the same Norm as the result, so a difference in
        // representation alone, such as an integer token against a double, does not fail a row.
        // JSON has no way to write infinity, so the max of an empty list, which is minus infinity
        // in JavaScript, cannot stand in this column. Its row asks instead whether that max is
        // below -1e300 and expects true.
        var want = StandardJsonLogic.Norm(JToken.Parse(expected));
        // Uses Assert.True with Same because plain equality would reject 0.1 + 0.2 over its last
        // digits and would not apply the allowance inside nested lists. The message gives the
        // operator, rule, data, actual answer and expected text, which is enough to repeat the
        // case without looking up the row. The answer shown is the normalised one, written as JSON
        // so that lists are readable.
        Assert.True(Same(want, result), $"{op}: {rule} with {data} gave {JsonConvert.SerializeObject(result)}, not {expected}");
    }

    /// <summary>
    /// The cases are tried from top to bottom. Numbers may differ by 1e-12, scaled up by the
    /// expected value once that exceeds 1: for 69 the allowance is 6.9e-11. Lists need equal
    /// lengths first, because Zip stops at the shorter one and would let [1] pass for [1,2]; their
    /// items are then compared by this same method, so [1,2,[3]] works at any depth. Pairs of
    /// different kinds reach the last case and are unequal: the text "1" expected from
    /// {"cat":[1.0]} does not match the number 1.
    /// </summary>
    private static bool Same(object? want, object? got) => (want, got) switch
    {
        (null, null) => true,
        (double a, double b) => Math.Abs(a - b) <= 1e-12 * Math.Max(1, Math.Abs(a)),
        (object?[] a, object?[] b) => a.Length == b.Length && a.Zip(b).All(t => Same(t.First, t.Second)),
        (JObject a, JObject b) => JToken.DeepEquals(a, b),
        _ => Equals(want, got),
    };
}
